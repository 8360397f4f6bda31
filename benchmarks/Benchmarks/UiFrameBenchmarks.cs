/*
 * Measures the time and allocations of one game-loop tick over a UI tree that the benchmark leaves
 * unchanged between ticks. Setup builds the tree in a fresh world and ticks once, which keeps
 * first-frame work out of the figures. The benchmark method only ticks, reaching the tree through
 * the static scene and loop, so it depends on Setup having run.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plat.Engine;
using Plat.Engine.UI;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks;

/// <summary>Steady frames of two canvases with images, filled bars, alpha groups and colour-tagged labels.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    /// <summary>
    /// Total over both canvases, halved by integer division: 100 gives each canvas 25 images and 25
    /// labels, while an odd count would lose one widget.
    /// </summary>
    [Params(100)]
    public int Widgets;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        for (var k = 0; k < 2; k++)
        {
            var canvasObj = SceneObject.CreateDetached("Canvas" + k.ToString(CultureInfo.InvariantCulture), typeof(UiRect));
            ((UiRect)canvasObj.Transform).Stretch();
            Scene.Spawn(canvasObj);
            var canvas = canvasObj.AddComponent<UiCanvas>();
            // The first canvas gets 10 and the second 9, so sorting order runs against creation
            // order.
            canvas.SortingOrder = 10 - k;
            canvas.OverrideSorting = true;
            canvasObj.AddComponent<UiAlphaGroup>().Alpha = 0.8f;
            var sprite = new Sprite(new Texture("bar.png", 64, 16), new RectF(0, 0, 64, 16));
            for (var i = 0; i < Widgets / 2; i++)
            {
                var o = SceneObject.CreateDetached("W" + i.ToString(CultureInfo.InvariantCulture), typeof(UiRect));
                var r = (UiRect)o.Transform;
                r.AnchoredPosition = new Vector2(i * 3, i * 2);
                Scene.Spawn(o, canvasObj.Transform);
                if (i % 2 == 0)
                {
                    var img = o.AddComponent<UiImage>();
                    img.Sprite = sprite;
                    img.FillAmount = 0.5f;
                }
                else
                {
                    var label = o.AddComponent<UiLabel>();
                    label.Alignment = LabelAlignment.MiddleCenter;
                    // The index makes each label's text differ within its canvas, and the tag and
                    // line break give it markup and two lines.
                    label.Text = "进度 <color=#BA3026>" + i.ToString(CultureInfo.InvariantCulture) + "</color>\n第二行";
                }
            }
        }
        GameLoop.Tick(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => TestWorld.Fresh();

    [Benchmark]
    public void SteadyFrame() => GameLoop.Tick(0.016f);
}
