using System.Numerics;

namespace Plat.Engine;

/// <summary>A 2D rigid body: state only, no simulation.</summary>
public sealed class Rigidbody2D : Component
{
    public float Mass { get; set; } = 1f;
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
}
