using System.Numerics;

namespace Plat.Rendering;

/// <summary>The built-in meshes: cube, sphere, capsule and plane (shared instances, made on first use).</summary>
public static class Primitives
{
    private static Mesh? _cube, _sphere, _capsule, _plane;

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube => Alive(ref _cube, BuildCube);

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => Alive(ref _sphere, () => BuildCapsule("Sphere", 0.5f, 0f));

    /// <summary>A capsule 2 high and 1 wide along Y.</summary>
    public static Mesh Capsule => Alive(ref _capsule, () => BuildCapsule("Capsule", 0.5f, 0.5f));

    /// <summary>A 10 × 10 plane in XZ facing +Y.</summary>
    public static Mesh Plane => Alive(ref _plane, BuildPlane);

    private static Mesh Alive(ref Mesh? slot, Func<Mesh> build)
    {
        if (slot is null || slot.IsDestroyed)
            slot = build();
        return slot;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p);
            N.Add(n);
            U.Add(uv);
            return P.Count - 1;
        }

        // Front faces are counter-clockwise on screen; with x right, y up and z forward into the
        // screen that means the triangle's cross product points away from its outward normal.
        public void Tri(int a, int b, int c)
        {
            var n = N[a] + N[b] + N[c];
            var cross = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (Vector3.Dot(cross, n) > 0)
                (b, c) = (c, b);
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        public Mesh Build(string name) => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, new Vector3(0, 1, 0), -new Vector3(0, 1, 0), Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : new Vector3(0, 1, 0);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new(0, 0));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new(1, 0));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new(1, 1));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new(0, 1));
            b.Tri(i0, i1, i2);
            b.Tri(i0, i2, i3);
        }
        return b.Build("Cube");
    }

    private static Mesh BuildPlane()
    {
        var b = new Builder();
        const int cells = 10;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
                b.Add(new Vector3(x - cells / 2f, 0, z - cells / 2f), new Vector3(0, 1, 0), new Vector2(x / (float)cells, z / (float)cells));
        }
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = z * (cells + 1) + x;
                b.Tri(i, i + 1, i + cells + 2);
                b.Tri(i, i + cells + 2, i + cells + 1);
            }
        }
        return b.Build("Plane");
    }

    // A sphere split at the equator, the halves moved apart by the cylinder's half height.
    private static Mesh BuildCapsule(string name, float radius, float halfHeight)
    {
        var b = new Builder();
        const int seg = 32, rings = 16;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            var offset = r <= rings / 2 ? halfHeight : -halfHeight;
            for (var k = 0; k <= seg; k++)
            {
                var th = 2 * MathF.PI * k / seg;
                var n = new Vector3(s * MathF.Cos(th), y, s * MathF.Sin(th));
                b.Add(n * radius + new Vector3(0, offset, 0), n, new Vector2(k / (float)seg, 1 - r / (float)rings));
            }
            if (r == rings / 2 && halfHeight > 0)
            {
                // The equator again, on the lower half, so the cylinder's side has its own vertices.
                for (var k = 0; k <= seg; k++)
                {
                    var th = 2 * MathF.PI * k / seg;
                    var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                    b.Add(n * radius - new Vector3(0, halfHeight, 0), n, new Vector2(k / (float)seg, 0.5f));
                }
            }
        }
        var rows = halfHeight > 0 ? rings + 2 : rings + 1;
        for (var r = 0; r < rows - 1; r++)
        {
            for (var k = 0; k < seg; k++)
            {
                var a = r * (seg + 1) + k;
                var c = a + seg + 1;
                if (b.P[a] != b.P[a + 1])
                    b.Tri(a, c, a + 1);
                if (b.P[c] != b.P[c + 1])
                    b.Tri(a + 1, c, c + 1);
            }
        }
        return b.Build(name);
    }
}
