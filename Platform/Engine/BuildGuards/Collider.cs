namespace Plat.Engine;

/// <summary>Base of the 3D colliders. Kept for code loaded at run time; the engine simulates no physics.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports contacts without blocking.</summary>
    public bool IsTrigger { get; set; }
}
