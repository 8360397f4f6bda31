using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>The object's layer (0..31), which cameras and passes filter on.</summary>
    public int Layer => Owner.Layer;

    /// <summary>Rendering-layer bits a draw's filter must share with.</summary>
    public uint RenderingLayerMask { get; set; } = 1;

    /// <summary>World-space bounds of the mesh at the object's current pose.</summary>
    public Bounds3 Bounds
    {
        get
        {
            if (Mesh is null)
                return new Bounds3(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorld;
            var b = Mesh.Bounds;
            var center = Vector3.Transform(b.Center, m);
            var e = b.Extents;
            // The box of the transformed box: absolute values of the rotation-scale part times the extents.
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds3(center, ext);
        }
    }

    protected override void OnEnabled() => RenderRegistry.Renderers.Add(this);

    protected override void OnDisabled() => RenderRegistry.Renderers.Remove(this);
}
