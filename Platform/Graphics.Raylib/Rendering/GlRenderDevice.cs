using System.Numerics;
using Plat.Engine;
using Plat.Rendering;
using Raylib_cs;
using Material = Plat.Rendering.Material;
using Mesh = Plat.Rendering.Mesh;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>
/// Executes the pipeline's recorded streams with OpenGL through rlgl: render targets with float colour
/// and depth textures (<see cref="GlTargetPool"/>), GLSL 330 programs (<see cref="GlProgramCache"/>),
/// mesh and full-screen draws with their state and uniforms (<see cref="GlDrawState"/>,
/// <see cref="GlUniformBinder"/>) and debug lines (<see cref="GlDebugLines"/>). It draws into the
/// window's frame between the back end's BeginFrame and EndFrame (the render phase) and leaves GL as
/// the 2D drawing expects it. All render targets keep GL's bottom-left origin; only <see cref="ReadFrame"/>
/// and captures turn rows top-down, in <see cref="GlReadback"/>.
/// </summary>
/// <remarks>
/// A plain copy from a temporary that nothing reads again before it is released trades the two targets'
/// colour images instead of copying pixels: the target gets the same image, one full-screen pass cheaper.
/// </remarks>
public sealed class GlRenderDevice : IRenderDevice, IDisposable
{
    private readonly GlReports _reports = new();
    private readonly GlTargetPool _targets;
    private readonly GlProgramCache _programs = new();
    private readonly GlUniformBinder _uniforms;
    private readonly GlDebugLines _lines = new();
    private readonly Dictionary<Mesh, GlMesh> _meshes = new();
    private GlTarget? _current;
    private GlProgram? _blit, _error, _linesProgram;
    private uint _emptyVao;
    private bool _drewThisFrame;
    private bool _disposed;
    private int _drawCalls;

    public GlRenderDevice()
    {
        _targets = new GlTargetPool(_reports);
        _uniforms = new GlUniformBinder(_targets, _reports);
        Mesh.Destroyed += OnMeshDestroyed;
    }

    /// <summary>Pooled targets unused for this many frames are freed.</summary>
    public int PoolFrames
    {
        get => _targets.PoolFrames;
        set => _targets.PoolFrames = value;
    }

    public int HeldTemporaryCount => _targets.HeldCount;

    /// <summary>Released targets kept for reuse.</summary>
    public int PooledTargetCount => _targets.PooledCount;

    /// <summary>
    /// Counts the draws of all streams in the frame, without the final copy to the window.
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Plain copies may trade images (on unless a measurement compares against drawn copies).</summary>
    public bool TradeCopies { get; set; } = true;

    /// <summary>Plain copies of the last frame done by trading images instead of drawing.</summary>
    public int CopiesElidedLastFrame { get; private set; }

    private int _copiesElided;

    /// <summary>The frame image's size.</summary>
    public int FrameWidth => _targets.Frame?.Width ?? 0;

    public int FrameHeight => _targets.Frame?.Height ?? 0;

    /// <summary>Read the named temporary back (as floats) each time it is released; see <see cref="Captures"/>.</summary>
    public void CaptureOnRelease(string name) => _targets.CaptureOnRelease(ShaderIds.Of(name));

    /// <summary>The last read-back of each captured temporary, by property id.</summary>
    public IReadOnlyDictionary<int, CapturedTarget> Captures => _targets.Captures;

    public bool SupportsFormat(RenderTextureFormat format) => _targets.SupportsFormat(format);

    public void BeginFrame(int width, int height)
    {
        // The programs are made by the first frame that draws (Execute): a frame with no camera needs none.
        ObjectDisposedException.ThrowIf(_disposed, this);
        _drewThisFrame = false;
        _drawCalls = 0;
        _copiesElided = 0;
        var frame = _targets.BeginFrame(width, height);
        Rlgl.DrawRenderBatchActive();
        Bind(frame);
        GlNative.ColorMask(1, 1, 1, 1);
        GlNative.ClearColor(0, 0, 0, 1);
        GlNative.Clear(GlNative.ColorBufferBit);
        RestoreState();
    }

    public void Execute(RenderStream stream)
    {
        EnsureResources();
        Rlgl.DrawRenderBatchActive();
        _drewThisFrame = true;
        _uniforms.SetCamera(stream);
        _uniforms.Pass = null;
        _current = null;
        GlNative.Disable(GlNative.ScissorTest);
        var commands = stream.Commands;
        var marks = stream.Passes;
        var mark = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            while (mark < marks.Count && marks[mark].FirstCommand <= i)
                EnterPass(marks[mark++].Pass);
            var c = commands[i];
            switch (c.Kind)
            {
                case RenderCommandKind.GetTemporary:
                    _targets.Get(c.Id, c.Descriptor, c.Filter);
                    break;
                case RenderCommandKind.ReleaseTemporary:
                    if (_targets.Release(c.Id) is { } released && ReferenceEquals(_current, released))
                        _current = null;
                    break;
                case RenderCommandKind.SetRenderTarget:
                    var t = _targets.Resolve(c.Target);
                    if (t is null)
                    {
                        _reports.Error("target " + c.Target, $"Render target {c.Target} is not allocated; draws into it are skipped.");
                        _current = null;
                    }
                    else
                    {
                        Bind(t);
                    }
                    break;
                case RenderCommandKind.Clear:
                    ClearCurrent(c.ClearFlags, c.Color);
                    break;
                case RenderCommandKind.Blit:
                    Blit(stream, i, c.Source, c.Target, c.Material, c.Pass);
                    break;
                case RenderCommandKind.SetGlobalTexture:
                    _targets.Alias(c.Id, c.Target);
                    break;
                case RenderCommandKind.DrawRenderers:
                    DrawBatch(stream, stream.Batches[c.Batch]);
                    break;
                case RenderCommandKind.DrawSkybox:
                    if (c.Material.Alive())
                        DrawFullScreen(c.Material, 0, null, depthTested: true);
                    break;
                case RenderCommandKind.DrawDebugLines:
                    DrawLines(stream.Lines);
                    break;
            }
        }
        _uniforms.Pass = null;
        RestoreState();
    }

    // A pass begins: the named textures it declared must exist by now.
    private void EnterPass(RenderPassBase? pass)
    {
        _uniforms.Pass = pass;
        if (pass is null)
            return;
        var inputs = pass.InputTextures;
        for (var i = 0; i < inputs.Count; i++)
        {
            var id = inputs[i];
            if (_targets.ByName(id) is null)
            {
                var name = ShaderIds.NameOf(id);
                _reports.Error("input " + pass.Label + "/" + name,
                    $"Render pass \"{pass.Label}\" declares the input \"{name}\", which no pass produced before it; it reads black.");
            }
        }
    }

    public void EndFrame()
    {
        DrawCallsLastFrame = _drawCalls;
        CopiesElidedLastFrame = _copiesElided;
        _targets.Trim();
        var frame = _targets.Frame;
        if (!_drewThisFrame || frame is null)
            return;
        // Show the frame image in the window; the 2D drawing comes on top of it.
        Rlgl.DrawRenderBatchActive();
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
        var width = Raylib_cs.Raylib.GetRenderWidth();
        var height = Raylib_cs.Raylib.GetRenderHeight();
        GlNative.Viewport(0, 0, width, height);
        _current = null;
        var p = _blit!;
        GlNative.UseProgram(p.Id);
        GlDrawState.Apply(RenderState.FullScreen);
        _uniforms.Apply(p, null, Matrix4x4.Identity, frame, width, height);
        GlNative.BindVertexArray(_emptyVao);
        GlNative.DrawArrays(GlNative.Triangles, 0, 3);
        RestoreState();
    }

    /// <summary>Waits until the GPU has finished every command issued so far (benchmarks time whole frames).</summary>
    public void Finish() => GlNative.Finish();

    /// <summary>The frame image as RGBA bytes, rows from the top down.</summary>
    public byte[] ReadFrame()
    {
        var frame = _targets.Frame;
        if (frame is null)
            return [];
        Rlgl.DrawRenderBatchActive();
        var bytes = GlReadback.ReadBytes(frame.Framebuffer, frame.Width, frame.Height);
        RestoreState();
        return bytes;
    }

    /// <summary>Writes the frame image as a PNG file.</summary>
    public void SaveFramePng(string path) => GlReadback.SavePng(path, ReadFrame(), FrameWidth, FrameHeight);

    private void EnsureResources()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_emptyVao != 0)
            return;
        _emptyVao = Rlgl.LoadVertexArray();
        _uniforms.EnsureDefaults();
        var blitShader = Shaders.Find(BuiltInShaders.BlitName)!;
        _blit = _programs.For(blitShader.Passes[0], blitShader.Name) ?? throw new InvalidOperationException("The copy shader does not compile on this GPU.");
        var error = Shaders.Find(BuiltInShaders.ErrorName)!;
        _error = _programs.For(error.Passes[0], error.Name);
        var lines = Shaders.Find(BuiltInShaders.LinesName)!;
        _linesProgram = _programs.For(lines.Passes[0], lines.Name);
    }

    /// <summary>
    /// Uploads a mesh at its first draw and then reuses the buffers until the mesh is destroyed or
    /// the device is disposed.
    /// </summary>
    private GlMesh MeshFor(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var m))
        {
            m = GlMesh.Upload(mesh);
            _meshes[mesh] = m;
        }
        return m;
    }

    /// <summary>
    /// Meshes this device has not drawn have no entry and are ignored.
    /// </summary>
    private void OnMeshDestroyed(Mesh mesh)
    {
        if (_meshes.Remove(mesh, out var m) && !_disposed)
            m.Unload();
    }

    /// <summary>
    /// Sets the framebuffer, viewport and _current together, so that _current's size matches the
    /// viewport the draws use.
    /// </summary>
    private void Bind(GlTarget t)
    {
        GlNative.BindFramebuffer(GlNative.Framebuffer, t.Framebuffer);
        GlNative.Viewport(0, 0, t.Width, t.Height);
        _current = t;
    }

    private void ClearCurrent(ClearFlags flags, Plat.Engine.Color color)
    {
        if (_current is null)
            return;
        var mask = 0;
        if ((flags & ClearFlags.Color) != 0)
        {
            GlNative.ColorMask(1, 1, 1, 1);
            GlNative.ClearColor(color.R, color.G, color.B, color.A);
            mask |= GlNative.ColorBufferBit;
        }
        if ((flags & ClearFlags.Depth) != 0 && _current.DepthTexture != 0)
        {
            GlNative.DepthMask(1);
            GlNative.ClearDepth(1.0);
            mask |= GlNative.DepthBufferBit;
        }
        if ((flags & ClearFlags.Stencil) != 0 && _current.DepthTexture != 0)
            mask |= GlNative.StencilBufferBit;
        if (mask != 0)
            GlNative.Clear(mask);
    }

    private void Blit(RenderStream stream, int index, RenderTargetRef source, RenderTargetRef destination, Material? material, int pass)
    {
        var src = _targets.Resolve(source);
        var dst = _targets.Resolve(destination);
        if (src is null || dst is null)
        {
            _reports.Error("blit " + source + destination, $"A blit from {source} to {destination} names a target that is not allocated; it is skipped.");
            return;
        }
        if (ReferenceEquals(src, dst))
        {
            _reports.Error("blit self " + source, $"A blit from {source} onto itself is skipped.");
            return;
        }
        if (material is null && TradeCopies && GlCopyElision.CanTrade(_targets, _programs, stream, index, source, src, dst))
        {
            GlTarget.SwapColor(dst, src);
            Bind(dst);
            _copiesElided++;
            return;
        }
        Bind(dst);
        if (material is null)
        {
            DrawWith(_blit!, RenderState.FullScreen, null, src);
            return;
        }
        if (!material.Alive())
            return;
        DrawFullScreen(material, pass, src, depthTested: false);
    }

    private void DrawFullScreen(Material material, int passIndex, GlTarget? mainTex, bool depthTested)
    {
        if (_current is null)
            return;
        if (passIndex < 0 || passIndex >= material.PassCount)
        {
            _reports.Error("pass " + material.Shader.Name + passIndex, $"Shader \"{material.Shader.Name}\" has no pass {passIndex}.");
            return;
        }
        var pass = material.Shader.Passes[passIndex];
        var program = _programs.For(pass, material);
        if (program is null)
            return;
        var state = depthTested ? pass.State : pass.State with { ZTest = CompareFunction.Always, ZWrite = false };
        DrawWith(program, state, material, mainTex);
    }

    private void DrawWith(GlProgram program, RenderState state, Material? material, GlTarget? mainTex)
    {
        GlNative.UseProgram(program.Id);
        GlDrawState.Apply(state);
        _uniforms.Apply(program, material, Matrix4x4.Identity, mainTex, _current!.Width, _current.Height);
        GlNative.BindVertexArray(_emptyVao);
        GlNative.DrawArrays(GlNative.Triangles, 0, 3);
        _drawCalls++;
    }

    private void DrawBatch(RenderStream stream, DrawBatch batch)
    {
        if (_current is null)
            return;
        for (var i = 0; i < batch.ItemCount; i++)
        {
            var item = stream.Items[batch.FirstItem + i];
            if (!item.Material.Alive() || !item.Mesh.Alive())
                continue;
            var pass = item.Material.Shader.Passes[item.Pass];
            var program = _programs.For(pass, item.Material) ?? _error;
            if (program is null)
                continue;
            GlNative.UseProgram(program.Id);
            GlDrawState.Apply(pass.State.With(batch.State));
            _uniforms.Apply(program, item.Material, item.ObjectToWorld, null, _current.Width, _current.Height);
            var mesh = MeshFor(item.Mesh);
            GlNative.BindVertexArray(mesh.Vao);
            GlNative.DrawElements(GlNative.Triangles, mesh.IndexCount, GlNative.UnsignedInt, 0);
            _drawCalls++;
        }
    }

    private void DrawLines(List<DebugLine> lines)
    {
        if (_current is null || _linesProgram is null || lines.Count == 0)
            return;
        GlNative.UseProgram(_linesProgram.Id);
        _uniforms.Apply(_linesProgram, null, Matrix4x4.Identity, null, _current.Width, _current.Height);
        _drawCalls += _lines.Draw(lines);
    }

    private void RestoreState()
    {
        GlDrawState.Restore();
        _current = null;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Mesh.Destroyed -= OnMeshDestroyed;
        _targets.Dispose();
        _programs.Dispose();
        foreach (var m in _meshes.Values)
            m.Unload();
        _meshes.Clear();
        _uniforms.Dispose();
        if (_emptyVao != 0)
            Rlgl.UnloadVertexArray(_emptyVao);
        _lines.Dispose();
    }
}
