using Plat.Engine;
using Plat.Rendering;

/// <summary>Draws a renderer's mesh bounds, placed by its object's pose, as debug lines every frame.</summary>
public sealed class BoundsOutline : Component
{
    /// <summary>The renderer whose bounds are drawn.</summary>
    public MeshRenderer? Target { get; set; }

    /// <summary>Colour of the lines.</summary>
    public Color LineColor { get; set; } = new(0.2f, 1f, 0.4f, 1f);

    protected override void OnUpdate()
    {
        // Mesh bounds with the full pose give a box that turns and scales with the character.
        if (Target.Alive() && Target.Mesh is { } mesh)
            DebugExt.DrawBounds(mesh.Bounds, LineColor, Target.Transform.LocalToWorld);
    }
}
