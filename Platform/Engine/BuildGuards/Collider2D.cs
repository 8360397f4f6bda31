namespace Plat.Engine;

/// <summary>Base of the 2D colliders. Kept for code loaded at run time; the engine simulates no physics.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Reports contacts without blocking.</summary>
    public bool IsTrigger { get; set; }
}
