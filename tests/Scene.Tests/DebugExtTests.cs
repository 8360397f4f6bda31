/*
 * Tests DebugExt.DrawBounds by reading the lines it adds to the shared list DebugLines.Current.
 * Draw makes the call, checks colour and depth testing, and returns just the end points. Expected
 * builds the lines a correct call must give from the corner table P and the edge table Order, and
 * the tests vary the box or the matrix against it. Most comparisons are exact and in sequence, so
 * the drawing order and the direction of a line count too.
 */
using System.Numerics;
using Plat.Engine;
using Quorvel.TestSupport;

namespace Scene.Tests;

public sealed class DebugExtTests : IDisposable
{
    private static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 0.8f);

    public DebugExtTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    private static (Vector3 From, Vector3 To)[] Draw(Bounds3 box, Matrix4x4 m)
    {
        // Current may already hold lines of this frame, so only those past the old count are
        // returned.
        var before = DebugLines.Current.Count;
        DebugExt.DrawBounds(box, Tint, m);
        var lines = DebugLines.Current.Skip(before).ToArray();
        Assert.All(lines, l => Assert.Equal(Tint, l.Color));
        Assert.All(lines, l => Assert.True(l.DepthTest));
        return lines.Select(l => (l.From, l.To)).ToArray();
    }

    // The box of centre (0, 0, 0) and extents (1, 2, 3), corners p0..p7 and lines 1..12 in drawing order.
    private static readonly Vector3[] P =
    [
        new(-1, 2, -3), new(1, 2, -3), new(-1, -2, -3), new(1, -2, -3),
        new(-1, 2, 3), new(1, 2, 3), new(-1, -2, 3), new(1, -2, 3),
    ];

    /// <summary>
    /// Indices into P: four edges of the face at z = -3, four of the face at z = 3, then four
    /// joining them. For example (0, 4) runs from (-1, 2, -3) to (-1, 2, 3).
    /// </summary>
    private static readonly (int, int)[] Order =
    [
        (0, 1), (1, 3), (3, 2), (2, 0), (4, 5), (5, 7), (7, 6), (6, 4), (0, 4), (1, 5), (3, 7), (2, 6),
    ];

    /// <summary>
    /// The same offset on both ends serves for a moved box centre as well as for a translation
    /// matrix.
    /// </summary>
    private static (Vector3, Vector3)[] Expected(Vector3 offset) => Order.Select(e => (P[e.Item1] + offset, P[e.Item2] + offset)).ToArray();

    private static readonly Bounds3 Box = new(Vector3.Zero, new Vector3(1, 2, 3));

    [Fact]
    public void Identity_gives_the_corners_and_the_twelve_lines_in_order()
    {
        var lines = Draw(Box, Matrix4x4.Identity);
        Assert.Equal(Expected(Vector3.Zero), lines);
        Assert.Equal((new Vector3(-1, 2, -3), new Vector3(1, 2, -3)), lines[0]);
    }

    [Fact]
    public void A_translation_moves_every_corner()
    {
        // Floats hold these offsets and the sums with the corners exactly, so no tolerance is
        // needed.
        var t = new Vector3(10, -4, 0.5f);
        Assert.Equal(Expected(t), Draw(Box, Matrix4x4.CreateTranslation(t)));
    }

    [Fact]
    public void The_box_centre_moves_the_box_and_a_rotation_turns_it()
    {
        var c = new Vector3(5, 6, 7);
        Assert.Equal(Expected(c), Draw(new Bounds3(c, Box.Extents), Matrix4x4.Identity));

        // The cosine of a float quarter turn is not exactly 0, hence the tolerance below.
        var turned = Draw(Box, Matrix4x4.CreateRotationZ(MathF.PI / 2));
        // A quarter turn about Z takes p0 (-1, 2, -3) to (-2, -1, -3).
        Assert.True(Vector3.Distance(new Vector3(-2, -1, -3), turned[0].From) < 1e-5f);
    }

    [Fact]
    public void A_projective_matrix_divides_by_w()
    {
        // w' = 2 everywhere: every corner comes out at half its place.
        var m = Matrix4x4.Identity;
        // Corner p0 (-1, 2, -3) becomes (-0.5, 1, -1.5); halving is exact in floats.
        m.M44 = 2;
        var lines = Draw(Box, m);
        Assert.Equal(Order.Select(e => (P[e.Item1] / 2, P[e.Item2] / 2)), lines);
    }

    [Fact]
    public void Zero_extents_give_twelve_lines_of_zero_length_at_the_centre()
    {
        var c = new Vector3(1, 2, 3);
        var lines = Draw(new Bounds3(c, Vector3.Zero), Matrix4x4.Identity);
        Assert.Equal(12, lines.Length);
        Assert.All(lines, l => Assert.Equal((c, c), l));
    }

    [Fact]
    public void Negative_extents_swap_min_and_max_and_draw_the_same_edges()
    {
        // p0 comes out as (1, -2, 3), the place of p7 in the positive box.
        var lines = Draw(new Bounds3(Vector3.Zero, -Box.Extents), Matrix4x4.Identity);
        // Every corner is the opposite one of the positive box: the same twelve edges, point for point.
        Assert.Equal(Order.Select(e => (-P[e.Item1], -P[e.Item2])), lines);
        // Sorting the two ends makes a line and its reverse give the same text. Sorting the texts
        // as well leaves only the set of edges to compare.
        static string Key((Vector3 A, Vector3 B) l) => string.Join(";", new[] { l.A, l.B }.Select(v => v.ToString()).Order());
        Assert.Equal(Expected(Vector3.Zero).Select(Key).Order(), lines.Select(Key).Order());
    }

    [Fact]
    public void Corners_mapped_to_w_zero_leave_out_the_edges_that_touch_them()
    {
        // w' = x: the four corners with x = 0 (p0, p2, p4, p6) have no finite place.
        var m = Matrix4x4.Identity;
        // M14 = 1 with M44 = 0 makes w' equal to x. The box spans x from 0 to 2, so p1 (2, 1, -1)
        // lands on (1, 0.5, -0.5), while corners at x = 0 would need a division by zero.
        m.M14 = 1;
        m.M44 = 0;
        var lines = Draw(new Bounds3(new Vector3(1, 0, 0), Vector3.One), m);

        // Lines 2, 6, 10 and 11 join only corners with x = 2 (w' = 2).
        Assert.Equal(
            [
                (new Vector3(1, 0.5f, -0.5f), new Vector3(1, -0.5f, -0.5f)),
                (new Vector3(1, 0.5f, 0.5f), new Vector3(1, -0.5f, 0.5f)),
                (new Vector3(1, 0.5f, -0.5f), new Vector3(1, 0.5f, 0.5f)),
                (new Vector3(1, -0.5f, -0.5f), new Vector3(1, -0.5f, 0.5f)),
            ],
            lines);
    }

    [Fact]
    public void Lines_last_for_the_current_frame_only()
    {
        DebugExt.DrawBounds(Box, Tint, Matrix4x4.Identity);
        Assert.Equal(12, DebugLines.Current.Count);
        // Lines are dropped by the next tick, so a box that should stay visible has to be drawn
        // again in each frame.
        GameLoop.Tick(0.016f);
        Assert.Empty(DebugLines.Current);
    }
}
