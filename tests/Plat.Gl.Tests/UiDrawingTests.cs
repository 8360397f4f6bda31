/*
 * Draws UI lists through the window backend and checks the resulting pixels: sprites, tints,
 * blended rects, text and unit scaling. A test builds a DrawList on its own thread,
 * WindowFixture.DrawAndCapture presents it on the window thread, and the test samples the
 * FramePixels that come back. UiRect.RootSize is static and sets how many units span the window;
 * one test changes it, so Dispose puts back 1280 by 720, where one unit is one pixel.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Graphics.Raylib;
using Quorvel.TestSupport;

namespace Plat.Gl.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiDrawingTests : IDisposable
{
    private static readonly Color Background = new(0.2f, 0.4f, 0.6f);
    private readonly WindowFixture _window;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gl-tests-" + Guid.NewGuid().ToString("N"));

    public UiDrawingTests(WindowFixture window)
    {
        Quorvel.Tests.Requires.Display();
        _window = window;
        TestWorld.Fresh();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        UiRect.RootSize = new Vector2(1280, 720);
        TestWorld.Fresh();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Fills the window with a known colour first, so blended results can be calculated and
    /// untouched pixels recognised. It covers the whole window only while RootSize is 1280 by 720.
    /// </summary>
    private static DrawList WithBackground()
    {
        var ui = new DrawList();
        ui.Rect(new RectF(0, 0, 1280, 720), Background);
        return ui;
    }

    [SkippableFact]
    public void Bar_image_at_half_fill_covers_the_left_half_with_the_left_half_of_its_sprite()
    {
        // Left half of the art green, right half blue: a half fill must show green only.
        var png = Path.Combine(_dir, "bar.png");
        TestPng.Write(png, 400, 2, (x, _) => x < 200 ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        var sprite = new Sprite(new Texture(png, 400, 2), new RectF(0, 0, 400, 2));
        var barBack = new Color(0.1f, 0.1f, 0.1f);
        var ui = WithBackground();
        ui.Rect(new RectF(200, 100, 400, 40), barBack);
        const float fill = 0.5f;
        // Source and destination are cut by the same fraction: columns 0 to 200 of the art go to x
        // 200 to 400. The art keeps its scale, and barBack stays visible from 400 to 600.
        ui.Sprite(sprite, new RectF(0, 0, 400 * fill, 2), new RectF(200, 100, 400 * fill, 40), Color.White);

        var p = _window.DrawAndCapture(ui);

        // Counts a single row, y 120. An exact half fill gives 200 green pixels, and the range
        // allows a few to be off at the ends.
        var green = PixelAssert.Count(p, 200, 120, 600, 121, c => c.G > 0.8f && c.B < 0.2f);
        Assert.InRange(green, 196, 201);
        // The range has to start inside the bar, because Background has a blue of 0.6 and would be
        // counted too. It ends at 395 to stay clear of the seam at 400.
        Assert.Equal(0, PixelAssert.Count(p, 200, 100, 395, 140, c => c.B > 0.5f));
        PixelAssert.Near(barBack, p[450, 120]);
        PixelAssert.Near(Background, p[199, 120]);
        // Drawing loads the texture and gives it a handle other than 0; releasing it sets the
        // handle back to 0.
        Assert.NotEqual(0, sprite.Texture.Handle);

        _window.Run(b =>
        {
            b.ReleaseTexture(sprite.Texture);
            return 0;
        });
        Assert.Equal(0, sprite.Texture.Handle);
        // Released textures come back on their next use.
        p = _window.DrawAndCapture(ui);
        Assert.True(p[250, 120].G > 0.8f);
        Assert.NotEqual(0, sprite.Texture.Handle);
    }

    [SkippableFact]
    public void Sprite_tint_alpha_blends_and_a_missing_texture_file_is_reported_once()
    {
        var png = Path.Combine(_dir, "white.png");
        TestPng.Write(png, 2, 2, (_, _) => (255, 255, 255, 255));
        var ui = WithBackground();
        ui.Sprite(new Sprite(new Texture(png, 2, 2), new RectF(0, 0, 2, 2)), new RectF(0, 0, 2, 2), new RectF(10, 10, 50, 50), new Color(1, 0, 0, 0.5f));
        var missing = new Sprite(new Texture(Path.Combine(_dir, "nope.png"), 4, 4), new RectF(0, 0, 4, 4));
        ui.Sprite(missing, default, new RectF(100, 10, 50, 50), Color.White);

        // Capturing starts before the first draw, since that is when the missing file is first
        // met. The second draw must not add another error line.
        using var log = LogHub.Capture();
        var p = _window.DrawAndCapture(ui);
        _window.DrawAndCapture(ui);

        // Red at half alpha over the background: 0.5 + 0.2 * 0.5 = 0.6 red, 0.4 * 0.5 = 0.2 green,
        // 0.6 * 0.5 = 0.3 blue.
        PixelAssert.Near(new Color(0.6f, 0.2f, 0.3f), p[30, 30]);
        PixelAssert.Near(Background, p[120, 30]);
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("nope.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last three values are half the drawn colour plus half of Background (0.2, 0.4, 0.6):
    /// white gives 0.6, 0.7, 0.8 and black gives 0.1, 0.2, 0.3.
    /// </summary>
    [SkippableTheory]
    [InlineData(1f, 1f, 1f, 0.6f, 0.7f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0.1f, 0.2f, 0.3f)]
    public void Half_alpha_rect_blends_with_what_is_under_it(float r, float g, float b, float er, float eg, float eb)
    {
        var ui = WithBackground();
        ui.Rect(new RectF(300, 300, 100, 100), new Color(r, g, b, 0.5f));

        var p = _window.DrawAndCapture(ui);

        PixelAssert.Near(new Color(er, eg, eb), p[350, 350]);
        // Column 299 is the last one left of the rect and row 400 the first one below it, so a
        // rect that is one pixel too large on those sides fails.
        PixelAssert.Near(Background, p[299, 350]);
        PixelAssert.Near(Background, p[350, 400]);
    }

    [SkippableFact]
    public void Chinese_label_with_a_coloured_run_draws_inside_its_measured_boxes()
    {
        const float size = 32;
        var first = "正在更新";
        var second = "失败：网络";
        // Measured before the list is built, because the second run starts where the width of the
        // first one ends.
        var (w1, w2) = _window.Run(b => (b.MeasureText(first, size), b.MeasureText(second, size)));
        var ui = WithBackground();
        ui.Text(first, new Vector2(100, 300), size, Color.White);
        ui.Text(second, new Vector2(100 + w1.X, 300), size, Color.Red);

        var p = _window.DrawAndCapture(ui);

        Assert.Equal(size, w1.Y);
        // Four characters of about one em each: 128 units, accepted from 102.4 to 140.8.
        Assert.InRange(w1.X, 4 * size * 0.8f, 4 * size * 1.1f);
        // Truncated to whole pixels, so the seam between the runs may fall inside column x1. The
        // checks for the wrong colour keep one pixel away from it on either side.
        int x1 = (int)(100 + w1.X), x2 = (int)(100 + w1.X + w2.X);
        static bool White(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;
        static bool Red(Color c) => c.R > 0.8f && c.G < 0.25f && c.B < 0.25f;
        Assert.True(PixelAssert.Count(p, 100, 300, x1, 332, White) > 100);
        Assert.True(PixelAssert.Count(p, x1, 300, x2, 332, Red) > 100);
        Assert.Equal(0, PixelAssert.Count(p, 100, 300, x1 - 1, 332, Red));
        Assert.Equal(0, PixelAssert.Count(p, x1 + 1, 300, x2, 332, White));
        // Nothing drawn outside the boxes the measurement gives (a pixel of slack for smoothing).
        static bool Ink(Color c) => !PixelAssert.IsNear(c, Background, 0.05f);
        // Strips to the left, to the right, above and below in turn. The text box itself covers y
        // 300 to 332.
        Assert.Equal(0, PixelAssert.Count(p, 0, 260, 99, 380, Ink));
        Assert.Equal(0, PixelAssert.Count(p, x2 + 2, 260, 1280, 380, Ink));
        Assert.Equal(0, PixelAssert.Count(p, 0, 260, 1280, 299, Ink));
        Assert.Equal(0, PixelAssert.Count(p, 0, 333, 1280, 380, Ink));
    }

    [SkippableFact]
    public void A_character_the_font_lacks_draws_the_fallback_box()
    {
        const string thai = "\u0E01";
        var w = _window.Run(b => b.MeasureText(thai, 40));
        var ui = WithBackground();
        ui.Text(thai, new Vector2(500, 500), 40, Color.White);

        var p = _window.DrawAndCapture(ui);

        // A missing glyph must neither measure as nothing nor leave its place blank.
        Assert.True(w.X > 5);
        Assert.True(PixelAssert.Count(p, 500, 500, 500 + (int)w.X + 1, 540, c => c.R > 0.8f && c.G > 0.8f) > 20);
    }

    [SkippableFact]
    public void Ui_units_scale_to_the_window()
    {
        // 640 by 360 units over 1280 by 720 pixels makes one unit two pixels, so the red rect at
        // 10 to 30 units covers pixels 20 to 60. Set before drawing and measuring, as both depend
        // on it.
        UiRect.RootSize = new Vector2(640, 360);
        var ui = new DrawList();
        ui.Rect(new RectF(0, 0, 640, 360), Background);
        ui.Rect(new RectF(10, 10, 20, 20), Color.Red);

        var (p, text) = (_window.DrawAndCapture(ui), _window.Run(b => (b.MeasureText("AB", 20), b.MeasureText("AB", 40))));

        PixelAssert.Near(Color.Red, p[21, 21]);
        PixelAssert.Near(Color.Red, p[58, 58]);
        PixelAssert.Near(Background, p[61, 40]);
        PixelAssert.Near(Background, p[1279, 719]);
        // Twice the pixels per unit, so 20 units of text measure like 40 pixels, expressed in units.
        Assert.Equal(20, text.Item1.Y);
        Assert.InRange(text.Item1.X * 2, text.Item2.X - 1, text.Item2.X + 1);
    }
}
