/*
 * Fills a CullResult with the registered renderers and lights that one camera can see. Cull turns
 * the view-projection matrix into six planes, then keeps what passes the enabled, layer and plane
 * tests. The planes sit in one shared static array, so ExtractPlanes must run before Inside, and
 * two culls must not overlap.
 */
using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>Frustum and layer culling of the registered renderers and lights for one camera.</summary>
internal static class Culler
{
    private static readonly Vector4[] Planes = new Vector4[6];

    public static void Cull(Camera camera, in Matrix4x4 view, in Matrix4x4 viewProjection, CullResult result)
    {
        result.Clear();
        ExtractPlanes(viewProjection);
        var mask = camera.CullingMask;
        foreach (var r in RenderRegistry.Renderers)
        {
            if (!r.IsActiveAndEnabled || !r.Mesh.Alive() || !r.Material.Alive() || (mask & (1 << r.Layer)) == 0)
                continue;
            var b = r.Bounds;
            if (!Inside(b.Center, b.Extents))
                continue;
            // ViewDepth is the view-space Z of the bounds' centre, not of the nearest point.
            result.AddRenderer(new VisibleRenderer(r, Vector3.Transform(b.Center, view).Z));
        }
        foreach (var l in RenderRegistry.Lights)
        {
            if (!l.IsActiveAndEnabled || (mask & (1 << l.Owner.Layer)) == 0)
                continue;
            // Directional lights skip the position test; others count as a cube reaching Range
            // along each axis.
            if (l.Type != LightType.Directional && !Inside(l.Transform.Position, new Vector3(l.Range)))
                continue;
            result.AddLight(VisibleLightEntry.Of(l));
        }
    }

    // Row vectors: clip = p × M, so the planes come from the matrix's columns.
    private static void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Planes[0] = c4 + c1;
        Planes[1] = c4 - c1;
        Planes[2] = c4 + c2;
        Planes[3] = c4 - c2;
        Planes[4] = c4 + c3;
        Planes[5] = c4 - c3;
    }

    private static bool Inside(Vector3 center, Vector3 extents)
    {
        foreach (var p in Planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var d = Vector3.Dot(n, center) + p.W;
            var r = Vector3.Dot(Vector3.Abs(n), extents);
            // Rejects a box only when it lies wholly behind one plane: d = -2 with r = 1 gives -1
            // and fails, while r = 2 gives 0 and stays.
            if (d + r < 0)
                return false;
        }
        return true;
    }
}
