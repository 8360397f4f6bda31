/*
 * Lets assertions compare vectors that differ by rounding.
 */
namespace HandOver.Tests;

/// <summary>Vectors equal within a tolerance per component.</summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<System.Numerics.Vector3>
{
    public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Closeness within a tolerance allows no finer hash, so all vectors share one and Equals
    /// decides.
    /// </summary>
    public int GetHashCode(System.Numerics.Vector3 v) => 0;
}
