/*
 * Checks that a screenshot asked for between two frames saves the frame presented next, as a PNG
 * at the given path. The test runs three frames as one job on the window thread, then loads the
 * file and samples pixels on both sides of an edge.
 */
using Plat.Engine;
using Plat.Graphics.Raylib;
using Quorvel.TestSupport;

namespace Plat.Gl.Tests;

[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gl-shots-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests(WindowFixture window)
    {
        Quorvel.Tests.Requires.Display();
        _window = window;
        TestWorld.Fresh();
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void Screenshot_is_a_png_of_the_next_presented_frame()
    {
        // Neither _dir nor its sub folder exists at this point, so the request has to create both.
        var path = Path.Combine(_dir, "sub", "frame.png");
        var before = new DrawList();
        before.Rect(new RectF(0, 0, 1280, 720), Color.Blue);
        var next = new DrawList();
        next.Rect(new RectF(0, 0, 1280, 720), Color.Green);
        next.Rect(new RectF(10, 20, 30, 40), Color.Red);

        _window.Run(b =>
        {
            b.BeginFrame();
            b.EndFrame(before);
            // Asked for after a blue frame has ended and before the green one begins, so a capture
            // of the frame before or after would show blue where green is expected.
            b.RequestScreenshot(path);
            b.BeginFrame();
            b.EndFrame(next);
            b.BeginFrame();
            b.EndFrame(before);
            return 0;
        });

        var png = _window.Run(_ => FramePixels.Load(path));
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (png.Width, png.Height));
        // The red rect spans x 10 to 40 and y 20 to 60, far edges excluded: (39, 59) is its last
        // pixel and (40, 60) already lies outside.
        PixelAssert.Near(Color.Red, png[11, 21]);
        PixelAssert.Near(Color.Red, png[39, 59]);
        PixelAssert.Near(Color.Green, png[40, 60]);
        PixelAssert.Near(Color.Green, png[1279, 719]);
    }
}
