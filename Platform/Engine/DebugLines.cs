using System.Numerics;

namespace Plat.Engine;

/// <summary>A line drawn in world space for the current frame only, depth-tested.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, bool DepthTest);

/// <summary>Debug lines of the current frame; the render phase draws them, the end of the frame clears them.</summary>
public static class DebugLines
{
    private static readonly List<DebugLine> Lines = new();

    /// <summary>Drops this frame's lines (the world's last frame step).</summary>
    internal static void Clear() => Lines.Clear();

    public static IReadOnlyList<DebugLine> Current => Lines;

    public static void Draw(Vector3 from, Vector3 to, Color color, bool depthTest = true) =>
        Lines.Add(new DebugLine(from, to, color, depthTest));
}
