/*
 * Colour comparison and pixel counting for the window tests; alpha is ignored by both comparisons.
 */
using Plat.Engine;
using Plat.Graphics.Raylib;

namespace Plat.Gl.Tests;

internal static class PixelAssert
{
    /// <summary>
    /// The default tolerance of 2.5 / 255 accepts a difference of two steps in an 8-bit channel but
    /// not three.
    /// </summary>
    public static void Near(Color expected, Color actual, float tolerance = 2.5f / 255)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static bool IsNear(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels in the box [x0, x1) × [y0, y1) satisfy <paramref name="test"/>.</summary>
    public static int Count(FramePixels p, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        // The box is clamped to the image, so parts outside are skipped and a box fully outside
        // gives 0.
        for (var y = Math.Max(0, y0); y < Math.Min(p.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(p.Width, x1); x++)
                if (test(p[x, y]))
                    n++;
        return n;
    }
}
