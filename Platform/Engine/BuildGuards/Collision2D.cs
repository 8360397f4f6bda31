using System.Numerics;

namespace Plat.Engine;

/// <summary>The contact information handed to 2D collision callbacks.</summary>
public sealed class Collision2D
{
    public Collider2D? Collider { get; init; }
    public Rigidbody2D? Rigidbody { get; init; }
    public Vector2 RelativeVelocity { get; init; }
}
