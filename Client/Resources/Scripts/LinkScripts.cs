using Plat.Engine;

namespace ResourceScripts;

/// <summary>Its field alone makes the client build keep the 2D capsule collider for code loaded at run time.</summary>
public class LinkScripts
{
    public CapsuleCollider2D? CapsuleCollider2D;

    public LinkScripts()
    {
    }
}
