/*
 * Renders the showcase scene twice on the GL thread, with its features off and then on, and saves
 * both frames as PNG files. It then compares the two images to make sure the features visibly
 * change the picture.
 */
using Plat.Rendering.Samples;

namespace Plat.Render.Gl.Tests;

public sealed class GlShowcaseTests : GlFixture
{
    /// <summary>
    /// Renders the showcase with every feature off, then on, and writes both images; set
    /// QUORVEL_SCREENSHOT_DIR to choose the folder (the docs use docs/).
    /// </summary>
    [Fact]
    public void Showcase_with_the_features_off_and_on()
    {
        ShowcaseScene scene = null!;
        GlHost.Run(() =>
        {
            scene = ShowcaseScene.Load();
            scene.SetFeatures(false);
        });
        var off = Render(3);
        // An unset or empty variable falls back to a screenshots folder beside the test binaries.
        var folder = Environment.GetEnvironmentVariable("QUORVEL_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "screenshots");
        GlHost.Run(() => Device.SaveFramePng(Path.Combine(folder, "render-showcase-features-off.png")));
        GlHost.Run(() => scene.SetFeatures(true));
        var on = Render(3);
        GlHost.Run(() => Device.SaveFramePng(Path.Combine(folder, "render-showcase-features-on.png")));

        Assert.Equal((GlHost.Width, GlHost.Height), (on.Width, on.Height));
        var changed = 0;
        for (var y = 0; y < on.Height; y += 2)
        {
            for (var x = 0; x < on.Width; x += 2)
            {
                if ((on.At(x, y) - off.At(x, y)).Length() > 0.1f)
                    changed++;
            }
        }
        // The loops step by two both ways, so they visit a quarter of the pixels, and a tenth of
        // those must differ: 1280 * 720 / 4 / 10 = 23,040 samples.
        Assert.True(changed > on.Width * on.Height / 4 / 10, $"changed samples {changed}");
        Assert.True(File.Exists(Path.Combine(folder, "render-showcase-features-on.png")));
    }
}
