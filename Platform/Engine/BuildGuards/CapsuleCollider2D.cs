using System.Numerics;

namespace Plat.Engine;

/// <summary>Direction along which a 2D capsule is elongated.</summary>
public enum CapsuleDirection2D
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>A 2D capsule collider.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = new(0.5f, 1f);
    public CapsuleDirection2D Direction { get; set; }
}
