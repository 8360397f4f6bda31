using System.Numerics;
using Plat.Engine;
using Plat.Engine.UI;
using Plat.Graphics.Raylib;
using Quorvel.TestSupport;

namespace Plat.Gl.Tests;

/// <summary>The interface widgets drawn through the loop and the window, checked on the pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasWidgetTests : IDisposable
{
    private readonly WindowFixture _window;

    public CanvasWidgetTests(WindowFixture window)
    {
        Quorvel.Tests.Requires.Display();
        _window = window;
        _window.Run(b => TestWorld.Fresh(b));
    }

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// With anchors and pivot at zero, AnchoredPosition is the node's offset from its parent's
    /// corner and SizeDelta is its full size, so the rectangle can be given in plain pixels. For a
    /// child of the canvas these are also screen coordinates.
    /// </summary>
    private static SceneObject Node(string name, SceneObject? parent, RectF at)
    {
        var o = SceneObject.CreateDetached(name, typeof(UiRect));
        var r = (UiRect)o.Transform;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(at.X, at.Y);
        r.SizeDelta = new Vector2(at.Width, at.Height);
        // keepWorld is false so that the position just set is kept as an offset from the new
        // parent.
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    [SkippableFact]
    public void Fill_coloured_chinese_text_and_group_alpha_reach_the_screen()
    {
        var canvas = Node("Canvas", null, new RectF(0, 0, 1280, 720));
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiImage>().Color = Color.Black;
        var bar = Node("Bar", canvas, new RectF(200, 100, 400, 40));
        var fill = bar.AddComponent<UiImage>();
        fill.Color = Color.Green;
        fill.FillAmount = 0.5f;
        var label = Node("Label", canvas, new RectF(200, 200, 600, 60)).AddComponent<UiLabel>();
        label.FontSize = 40;
        label.Color = Color.White;
        label.Text = "正在更新<color=#FF0000>资源文件</color>";
        var group = Node("Group", canvas, new RectF(100, 400, 200, 100));
        group.AddComponent<UiAlphaGroup>().Alpha = 0.5f;
        Node("Panel", group, new RectF(0, 0, 200, 100)).AddComponent<UiImage>().Color = Color.White;
        Scene.Spawn(canvas);

        var split = 0f;
        var pixels = _window.Run(backend =>
        {
            split = 200 + backend.MeasureText("正在更新", 40).X;
            FramePixels? captured = null;
            backend.RequestCapture(p => captured = p);
            GameLoop.Tick(1f / 60);
            return captured ?? throw new InvalidOperationException("The frame was not captured.");
        });

        // Half the bar is green, the other half shows the black backdrop.
        Assert.InRange(PixelAssert.Count(pixels, 200, 120, 600, 121, c => c.G > 0.9f && c.R < 0.1f), 198, 201);
        PixelAssert.Near(Color.Black, pixels[500, 120]);
        // The label: white glyphs first, then the tagged run in red; the tag itself is never drawn.
        var x = (int)split;
        var white = PixelAssert.Count(pixels, 200, 200, x, 260, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        var redInWhitePart = PixelAssert.Count(pixels, 200, 200, x, 260, c => c.R > 0.9f && c.G < 0.2f);
        var red = PixelAssert.Count(pixels, x, 200, 800, 260, c => c.R > 0.9f && c.G < 0.2f && c.B < 0.2f);
        var whiteAfter = PixelAssert.Count(pixels, x + 2, 200, 800, 260, c => c.R > 0.9f && c.G > 0.9f);
        Assert.True(white > 150, $"white glyph pixels: {white}");
        Assert.Equal(0, redInWhitePart);
        Assert.True(red > 150, $"red glyph pixels: {red}");
        Assert.Equal(0, whiteAfter);
        // A white panel under a half-transparent group over black reads mid grey.
        PixelAssert.Near(new Color(0.5f, 0.5f, 0.5f), pixels[200, 450], tolerance: 3f / 255);
    }
}
