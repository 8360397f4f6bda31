using System.Numerics;

namespace Plat.Engine;

/// <summary>The contact information handed to 3D collision callbacks.</summary>
public sealed class Collision
{
    public Collider? Collider { get; init; }
    public Rigidbody? Rigidbody { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
