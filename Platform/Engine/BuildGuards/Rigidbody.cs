using System.Numerics;

namespace Plat.Engine;

/// <summary>A 3D rigid body: state only, no simulation.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
}
