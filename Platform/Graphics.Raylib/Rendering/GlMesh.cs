/*
 * Copies a mesh's arrays into GPU buffers and records their layout in one vertex array, so a draw
 * only has to bind Vao and ask for IndexCount indices. Upload is the one way to get an instance,
 * and Unload gives the GL objects back; both need the GL context to be current.
 */
using System.Numerics;
using Plat.Rendering;
using Raylib_cs;
using Mesh = Plat.Rendering.Mesh;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>A mesh uploaded once: a vertex array with position (0), uv (1) and normal (2) buffers and 32-bit indices.</summary>
internal sealed class GlMesh
{
    private GlMesh(uint vao, uint[] buffers, int indexCount)
    {
        Vao = vao;
        Buffers = buffers;
        IndexCount = indexCount;
    }

    public uint Vao { get; }
    public uint[] Buffers { get; }
    public int IndexCount { get; }

    public static unsafe GlMesh Upload(Mesh mesh)
    {
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint pos, uv, nrm, ebo;
        fixed (Vector3* p = mesh.Positions)
            pos = Rlgl.LoadVertexBuffer(p, mesh.Positions.Length * sizeof(Vector3), false);
        // The attribute takes its data from the buffer bound at this moment, the one just loaded,
        // so each load must stay directly before its own attribute call.
        Rlgl.SetVertexAttribute(0, 3, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = mesh.Uvs)
            uv = Rlgl.LoadVertexBuffer(p, mesh.Uvs.Length * sizeof(Vector2), false);
        Rlgl.SetVertexAttribute(1, 2, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = mesh.Normals)
            nrm = Rlgl.LoadVertexBuffer(p, mesh.Normals.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(2, 3, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (int* p = mesh.Indices)
            ebo = Rlgl.LoadVertexBufferElement(p, mesh.Indices.Length * sizeof(int), false);
        // The vertex array also remembers the index buffer, so it is unbound only after that
        // buffer is loaded.
        Rlgl.DisableVertexArray();
        return new GlMesh(vao, [pos, uv, nrm, ebo], mesh.Indices.Length);
    }

    /// <summary>
    /// The ids stay in the object, so it must not be drawn after this.
    /// </summary>
    public void Unload()
    {
        foreach (var b in Buffers)
            Rlgl.UnloadVertexBuffer(b);
        Rlgl.UnloadVertexArray(Vao);
    }
}
