/*
 * Draws debug line segments from one dynamic vertex buffer in at most two calls. Draw grows the
 * CPU array and GPU buffer together, then for each pass packs its lines from the start of the
 * array, uploads them and draws. GlDrawState supplies the depth and blend state, while the shader
 * program stays the caller's job.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;
using Raylib_cs;
using BlendMode = Plat.Rendering.BlendMode;
using Color = Plat.Engine.Color;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>The frame's debug lines: one growing vertex buffer (position, colour), depth-tested lines first, then those drawn over everything.</summary>
internal sealed unsafe class GlDebugLines : IDisposable
{
    private const int FloatsPerVertex = 7;
    private uint _vao, _vbo;
    private int _capacity;
    private float[] _data = new float[FloatsPerVertex * 256];

    /// <summary>Draws the lines with the line program (in use, its uniforms set); returns the draw calls made.</summary>
    public int Draw(List<DebugLine> lines)
    {
        // Must run before any Put, because growing replaces the array without copying it. An empty
        // list creates no buffer and returns 0.
        EnsureCapacity(lines.Count * 2);
        var draws = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var n = 0;
            foreach (var l in lines)
            {
                // Pass 0 keeps lines whose DepthTest is true, pass 1 the others.
                if (l.DepthTest != (pass == 0))
                    continue;
                Put(n++, l.From, l.Color);
                Put(n++, l.To, l.Color);
            }
            if (n == 0)
                continue;
            // Both passes write from offset 0; GL runs commands in order, so the first draw still
            // sees its own vertices.
            fixed (float* data = _data)
                Rlgl.UpdateVertexBuffer(_vbo, data, n * FloatsPerVertex * sizeof(float), 0);
            GlDrawState.Apply(new RenderState(false, pass == 0 ? CompareFunction.LessEqual : CompareFunction.Always, CullMode.Off, BlendMode.Alpha));
            GlNative.BindVertexArray(_vao);
            GlNative.DrawArrays(GlNative.Lines, 0, n);
            draws++;
        }
        return draws;
    }

    private void Put(int vertex, Vector3 p, Color c)
    {
        var o = vertex * FloatsPerVertex;
        _data[o] = p.X;
        _data[o + 1] = p.Y;
        _data[o + 2] = p.Z;
        _data[o + 3] = c.R;
        _data[o + 4] = c.G;
        _data[o + 5] = c.B;
        _data[o + 6] = c.A;
    }

    private void EnsureCapacity(int vertices)
    {
        if (vertices <= _capacity)
            return;
        // Doubles from at least 256: 300 lines need 600 vertices, so a first call goes 256, 512,
        // 1024.
        var capacity = Math.Max(256, _capacity * 2);
        while (capacity < vertices)
            capacity *= 2;
        if (_data.Length < capacity * FloatsPerVertex)
            _data = new float[capacity * FloatsPerVertex];
        Unload();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* data = _data)
            _vbo = Rlgl.LoadVertexBuffer(data, capacity * FloatsPerVertex * sizeof(float), true);
        // The attribute layout is recorded in the bound vertex array, with a stride of 28 bytes:
        // position at 0, colour at 12. Locations 0 and 3 must match the line program's inputs.
        Rlgl.SetVertexAttribute(0, 3, GlNative.Float, false, FloatsPerVertex * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(3, 4, GlNative.Float, false, FloatsPerVertex * sizeof(float), 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        _capacity = capacity;
    }

    private void Unload()
    {
        // Zero means nothing is allocated, which covers the first growth and a repeated Dispose.
        if (_vao == 0)
            return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
    }

    public void Dispose() => Unload();
}
