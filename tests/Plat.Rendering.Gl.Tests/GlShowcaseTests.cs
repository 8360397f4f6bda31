using System.Numerics;
using Plat.Engine;
using Plat.Rendering;
using Quorvel.TestSupport;

namespace Plat.Rendering.Gl.Tests;

public sealed class GlShowcaseTests : GlFixture
{
    private static readonly Vector3 OutlineOrange = new(1f, 0.55f, 0.05f);
    private static readonly Vector3 Silhouette = new(0.15f, 0.55f, 1f);

    /// <summary>
    /// Loads the showcase scene file, renders it with every feature off, then on, and writes both images;
    /// set QUORVEL_SCREENSHOT_DIR to choose the folder (the docs use docs/).
    /// </summary>
    [SkippableFact]
    public void Showcase_scene_file_with_the_features_off_and_on()
    {
        ShowcaseScene scene = null!;
        GlHost.Run(() =>
        {
            scene = ShowcaseScene.Load();
            scene.SetFeatures(false);
        });
        var off = Render(3);
        var folder = Environment.GetEnvironmentVariable("QUORVEL_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "screenshots");
        GlHost.Run(() => Device.SaveFramePng(Path.Combine(folder, "render-showcase-features-off.png")));
        GlHost.Run(() => scene.SetFeatures(true));
        var on = Render(3);
        GlHost.Run(() => Device.SaveFramePng(Path.Combine(folder, "render-showcase-features-on.png")));
        var (character, outlined, wall) = GlHost.Run(() => (
            BoxOf(scene.Camera, "Character"), BoxOf(scene.Camera, "Outlined Sphere"), BoxOf(scene.Camera, "Wall")));

        Assert.Equal((GlHost.Width, GlHost.Height), (on.Width, on.Height));
        Assert.True(File.Exists(Path.Combine(folder, "render-showcase-features-on.png")));
        // The character stands behind the wall: only its "Character" pass shows it there.
        var (silhouetteOff, silhouetteOn) = (Count(off, character, Silhouette, 0.12f), Count(on, character, Silhouette, 0.12f));
        Assert.True(silhouetteOff == 0 && silhouetteOn > 2000, $"silhouette pixels: off {silhouetteOff}, on {silhouetteOn}");
        // The depth-and-normals outline picks layer 8 (the outlined sphere), not the wall on layer 10.
        var (outlinedOff, outlinedOn) = (Count(off, outlined, OutlineOrange, 0.1f), Count(on, outlined, OutlineOrange, 0.1f));
        var (plainOff, plainOn) = (Count(off, wall, OutlineOrange, 0.1f), Count(on, wall, OutlineOrange, 0.1f));
        Assert.True(outlinedOn > outlinedOff + 300, $"outline-coloured pixels at the outlined sphere: off {outlinedOff}, on {outlinedOn}");
        Assert.True(plainOn <= plainOff, $"outline-coloured pixels at the wall: off {plainOff}, on {plainOn}");
        // The Sobel outline darkens the wall's edges: compare with every other feature on.
        GlHost.Run(() => scene.Renderer!.Features.Single(f => f.Name == "SobelOutlineRendererFeature").Active = false);
        var noSobel = Render(3);
        Assert.True(Dark(on, wall) > Dark(noSobel, wall) + 200, $"dark pixels without the Sobel outline {Dark(noSobel, wall)}, with it {Dark(on, wall)}");
    }

    private static int Count(Frame f, (int X0, int Y0, int X1, int Y1) box, Vector3 color, float tolerance) =>
        f.Count(box.X0, box.Y0, box.X1, box.Y1, c => (c - color).Length() < tolerance);

    private static int Dark(Frame f, (int X0, int Y0, int X1, int Y1) box) =>
        f.Count(box.X0, box.Y0, box.X1, box.Y1, c => Frame.Luma(c) < 0.12f);

    /// <summary>The screen box (top-down pixels, a few pixels of margin) of an object's world bounds.</summary>
    private static (int, int, int, int) BoxOf(Camera camera, string name)
    {
        var bounds = ShowcaseScene.FindRenderer(name)!.Bounds;
        var viewProj = camera.ViewMatrix * camera.ProjectionMatrix(GlHost.Width / (float)GlHost.Height);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = bounds.Center + bounds.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var clip = Vector4.Transform(new Vector4(corner, 1), viewProj);
            var x = (clip.X / clip.W * 0.5f + 0.5f) * GlHost.Width;
            var y = (0.5f - clip.Y / clip.W * 0.5f) * GlHost.Height;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        const int margin = 6;
        return (Math.Max(0, (int)x0 - margin), Math.Max(0, (int)y0 - margin),
            Math.Min(GlHost.Width, (int)x1 + margin), Math.Min(GlHost.Height, (int)y1 + margin));
    }
}
