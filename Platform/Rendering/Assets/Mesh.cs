using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>Triangle geometry: positions, normals, uvs and 32-bit indices, with its local bounds.</summary>
public sealed class Mesh : EngineObject
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a position, a normal and a uv.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException("Indices come in triangles.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = positions.Length == 0 ? default : new Bounds3((min + max) / 2, (max - min) / 2);
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }

    /// <summary>Bounds in the mesh's own space.</summary>
    public Bounds3 Bounds { get; }

    /// <summary>Set by the device that uploaded the mesh.</summary>
    public object? DeviceData { get; set; }

    /// <summary>Raised once when the mesh is destroyed, so a device can free what it uploaded.</summary>
    public static event Action<Mesh>? Destroyed;

    protected override void OnAssetDestroyed() => Destroyed?.Invoke(this);
}
