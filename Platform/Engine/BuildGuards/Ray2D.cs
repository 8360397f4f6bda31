using System.Numerics;

namespace Plat.Engine;

/// <summary>A 2D ray: an origin and a unit direction.</summary>
public readonly struct Ray2D
{
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        Direction = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
    }

    public Vector2 Origin { get; }
    public Vector2 Direction { get; }

    /// <summary>The point at <paramref name="distance"/> along the ray.</summary>
    public Vector2 GetPoint(float distance) => Origin + Direction * distance;
}
