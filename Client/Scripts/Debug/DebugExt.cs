using System.Numerics;
using Plat.Engine;

/// <summary>Debug drawing helpers for the game logic.</summary>
public class DebugExt
{
    /// <summary>
    /// Draws an axis-aligned box, placed by <paramref name="matrix"/> (row vectors: p × M, so a
    /// translation sits in the last row), as twelve debug lines for the current frame.
    /// </summary>
    /// <remarks>A corner the matrix maps to w′ = 0 has no finite position; the edges touching it are left out.</remarks>
    public static void DrawBounds(Bounds3 bounds, Color color, Matrix4x4 matrix)
    {
        var min = bounds.Center - bounds.Extents;
        var max = bounds.Center + bounds.Extents;
        Span<Vector3> p = stackalloc Vector3[8];
        Span<bool> ok = stackalloc bool[8];
        Corner(new Vector3(min.X, max.Y, min.Z), matrix, out p[0], out ok[0]);
        Corner(new Vector3(max.X, max.Y, min.Z), matrix, out p[1], out ok[1]);
        Corner(new Vector3(min.X, min.Y, min.Z), matrix, out p[2], out ok[2]);
        Corner(new Vector3(max.X, min.Y, min.Z), matrix, out p[3], out ok[3]);
        Corner(new Vector3(min.X, max.Y, max.Z), matrix, out p[4], out ok[4]);
        Corner(new Vector3(max.X, max.Y, max.Z), matrix, out p[5], out ok[5]);
        Corner(new Vector3(min.X, min.Y, max.Z), matrix, out p[6], out ok[6]);
        Corner(new Vector3(max.X, min.Y, max.Z), matrix, out p[7], out ok[7]);

        foreach (var (a, b) in Edges)
        {
            if (ok[a] && ok[b])
                DebugLines.Draw(p[a], p[b], color);
        }
    }

    // Min-z face, max-z face, then the four edges joining them.
    private static readonly (int From, int To)[] Edges =
    [
        (0, 1), (1, 3), (3, 2), (2, 0),
        (4, 5), (5, 7), (7, 6), (6, 4),
        (0, 4), (1, 5), (3, 7), (2, 6),
    ];

    private static void Corner(Vector3 corner, Matrix4x4 matrix, out Vector3 point, out bool finite)
    {
        var h = Vector4.Transform(new Vector4(corner, 1f), matrix);
        point = new Vector3(h.X / h.W, h.Y / h.W, h.Z / h.W);
        finite = h.W != 0f;
    }
}
