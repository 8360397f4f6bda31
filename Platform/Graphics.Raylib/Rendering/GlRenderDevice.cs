/*
 * Replays recorded render streams as GL calls. A frame runs BeginFrame, then Execute for its
 * streams, then EndFrame, which copies the frame image to the window if a stream ran. Clears and
 * draws act on _current, the target last bound, and do nothing while it is null. Temporaries move
 * between _held, keyed by property id, and _free, where a later request with an equal descriptor
 * finds them. Programs, meshes and textures are made on first use and cached.
 */
using System.Globalization;
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;
using Raylib_cs;
using BlendMode = Plat.Rendering.BlendMode;
using Color = Plat.Engine.Color;
using Material = Plat.Rendering.Material;
using Mesh = Plat.Rendering.Mesh;
using Texture = Plat.Engine.Texture;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>
/// Executes the pipeline's recorded streams with OpenGL through rlgl: render targets with float colour
/// and depth textures, GLSL 330 programs, mesh and full-screen draws. It draws into the window's frame
/// between the back end's BeginFrame and EndFrame (the render phase) and leaves GL as the 2D drawing
/// expects it. All render targets keep GL's bottom-left origin; only <see cref="ReadFrame"/> and
/// captures turn rows top-down, in <see cref="GlReadback"/>.
/// </summary>
public sealed unsafe class GlRenderDevice : IRenderDevice, IDisposable
{
    /// <summary>
    /// A target sits in _held or in _free, not in both. The frame image is in neither, so the
    /// pool's ageing in EndFrame does not touch it.
    /// </summary>
    private readonly Dictionary<int, GlTarget> _held = new();
    private readonly List<GlTarget> _free = new();
    /// <summary>
    /// Filled by SetGlobalTexture and kept from one stream to the next. An entry is resolved at
    /// each use, so one that names a temporary yields nothing while that temporary is not held.
    /// </summary>
    private readonly Dictionary<int, RenderTargetRef> _aliases = new();
    private readonly Dictionary<RenderTextureFormat, bool> _support = new();
    /// <summary>
    /// A null value records a pass that failed to compile, so later draws do not compile it again.
    /// </summary>
    private readonly Dictionary<ShaderPass, GlProgram?> _programs = new();
    private const int MaxVariantsPerPass = 8;
    private readonly Dictionary<(ShaderPass Pass, float Value), GlProgram?> _variants = new();
    private readonly Dictionary<ShaderPass, int> _variantCounts = new();
    private readonly Dictionary<Mesh, GlMesh> _meshes = new();
    private readonly Dictionary<Texture, uint> _textures = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly HashSet<int> _captureIds = new();
    private readonly Dictionary<int, CapturedTarget> _captures = new();
    private readonly int _mainTexId = ShaderIds.Of("_MainTex");
    private GlTarget? _frame;
    /// <summary>
    /// Set by Bind; null whenever no target of this device is meant to receive draws.
    /// </summary>
    private GlTarget? _current;
    /// <summary>
    /// These are also entries of _programs, through which Dispose frees them. _error and _lines
    /// stay null if their shader does not compile; _blit cannot, because EnsureResources throws.
    /// </summary>
    private GlProgram? _blit, _error, _lines;
    /// <summary>
    /// _emptyVao doubles as the mark that EnsureResources has run: zero means the shared GL objects
    /// do not exist yet.
    /// </summary>
    private uint _emptyVao, _linesVao, _linesVbo;
    private int _linesCapacity;
    /// <summary>
    /// Seven floats a vertex: position x, y, z and colour r, g, b, a. The length matches the
    /// smallest line buffer, 256 vertices.
    /// </summary>
    private float[] _lineData = new float[7 * 256];
    private uint _white, _black, _grey, _normal;
    /// <summary>
    /// Counts BeginFrame calls and serves as the clock by which pooled targets age.
    /// </summary>
    private long _frameIndex;
    private bool _drewThisFrame;
    private bool _disposed;
    /// <summary>
    /// Camera values of the stream being executed; ApplyUniforms reads them for the built-in
    /// uniforms.
    /// </summary>
    private Matrix4x4 _view, _projection, _viewProjection, _invViewProjection;
    private Vector3 _cameraPosition;
    private float _near, _far;

    /// <summary>Pooled targets unused for this many frames are freed.</summary>
    public int PoolFrames { get; set; } = 120;

    public int HeldTemporaryCount => _held.Count;

    /// <summary>Released targets kept for reuse.</summary>
    public int PooledTargetCount => _free.Count;

    /// <summary>
    /// Counts the draws of all streams in the frame, without the final copy to the window.
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    private int _drawCalls;

    /// <summary>The frame image's size.</summary>
    public int FrameWidth => _frame?.Width ?? 0;

    public int FrameHeight => _frame?.Height ?? 0;

    /// <summary>
    /// Held as a field because converting the method to a delegate in each GetTemporary would
    /// allocate each time.
    /// </summary>
    private readonly Func<RenderTextureFormat, bool> _supports;

    /// <summary>
    /// Issues no GL calls; GL objects are made later by EnsureResources. Mesh.Destroyed is a static
    /// event and keeps this device reachable until Dispose unsubscribes.
    /// </summary>
    public GlRenderDevice()
    {
        _supports = SupportsFormat;
        Mesh.Destroyed += OnMeshDestroyed;
    }

    /// <summary>Read the named temporary back (as floats) each time it is released; see <see cref="Captures"/>.</summary>
    public void CaptureOnRelease(string name) => _captureIds.Add(ShaderIds.Of(name));

    /// <summary>The last read-back of each captured temporary, by property id.</summary>
    public IReadOnlyDictionary<int, CapturedTarget> Captures => _captures;

    public bool SupportsFormat(RenderTextureFormat format)
    {
        // Depth is never offered as a colour format, so it is answered without a probe.
        if (format == RenderTextureFormat.Depth)
            return false;
        if (_support.TryGetValue(format, out var ok))
            return ok;
        // The test is to create a small target of that format: null means unsupported. The answer
        // is cached, so each format is probed once.
        var probe = GlTarget.Create(new TargetDescriptor(4, 4, format, 0));
        probe?.Unload();
        ok = probe is not null;
        _support[format] = ok;
        return ok;
    }

    /// <summary>
    /// Must come before the frame's streams: it sets the size of the frame image, clears it to
    /// opaque black and resets the draw count. The image is kept between frames and made anew only
    /// when the size changes.
    /// </summary>
    public void BeginFrame(int width, int height)
    {
        EnsureResources();
        _frameIndex++;
        _drewThisFrame = false;
        _drawCalls = 0;
        if (_frame is null || _frame.Width != width || _frame.Height != height)
        {
            _frame?.Unload();
            _frame = GlTarget.Create(new TargetDescriptor(width, height, RenderTextureFormat.ARGB32, 0))
                ?? throw new InvalidOperationException("The GPU cannot make the frame image.");
            _frame.SetFilter(FilterMode.Bilinear);
        }
        // rlgl queues 2D vertices; they are flushed before the framebuffer changes, or they would
        // be drawn into the wrong image.
        Rlgl.DrawRenderBatchActive();
        Bind(_frame);
        // The colour mask also limits clears, so all channels are opened first.
        GlNative.ColorMask(1, 1, 1, 1);
        GlNative.ClearColor(0, 0, 0, 1);
        GlNative.Clear(GlNative.ColorBufferBit);
        RestoreState();
    }

    /// <summary>
    /// Runs the commands strictly in recorded order, since each one depends on the targets and
    /// aliases left by those before it. It may run several times a frame; the streams then add to
    /// the same frame image and draw count.
    /// </summary>
    public void Execute(RenderStream stream)
    {
        EnsureResources();
        Rlgl.DrawRenderBatchActive();
        _drewThisFrame = true;
        _view = stream.View;
        _projection = stream.Projection;
        _viewProjection = stream.ViewProjection;
        Matrix4x4.Invert(_viewProjection, out _invViewProjection);
        _cameraPosition = stream.CameraPosition;
        _near = stream.Near;
        _far = stream.Far;
        // No target carries over from outside the stream, so draws recorded before the first
        // SetRenderTarget or Blit are skipped.
        _current = null;
        // A scissor rectangle left on by 2D drawing would cut both clears and draws.
        GlNative.Disable(GlNative.ScissorTest);
        foreach (var c in stream.Commands)
        {
            switch (c.Kind)
            {
                case RenderCommandKind.GetTemporary:
                    GetTemporary(c.Id, c.Descriptor, c.Filter);
                    break;
                case RenderCommandKind.ReleaseTemporary:
                    ReleaseTemporary(c.Id);
                    break;
                case RenderCommandKind.SetRenderTarget:
                    var t = Resolve(c.Target);
                    if (t is null)
                    {
                        Report("target " + c.Target, $"Render target {c.Target} is not allocated; draws into it are skipped.");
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
                    Blit(c.Source, c.Target, c.Material, c.Pass);
                    break;
                case RenderCommandKind.SetGlobalTexture:
                    // Only the reference is stored; nothing is bound until a sampler or a blit
                    // asks for this id.
                    _aliases[c.Id] = c.Target;
                    break;
                case RenderCommandKind.DrawRenderers:
                    DrawBatch(stream, stream.Batches[c.Batch]);
                    break;
                case RenderCommandKind.DrawSkybox:
                    // The sky keeps its pass's own depth state, so it can be hidden by geometry
                    // already drawn, unlike a blit.
                    if (c.Material.Alive())
                        DrawFullScreen(c.Material, 0, null, depthTested: true);
                    break;
                case RenderCommandKind.DrawDebugLines:
                    DrawLines(stream.Lines);
                    break;
            }
        }
        RestoreState();
    }

    /// <summary>
    /// Call it after the frame's last Execute. It ages the pool on every call, but touches the
    /// window only if a stream ran.
    /// </summary>
    public void EndFrame()
    {
        DrawCallsLastFrame = _drawCalls;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            // With PoolFrames at 120, a target released in frame 10 survives frame 130 and is
            // freed at the end of frame 131. The loop runs backwards so that RemoveAt does not
            // shift entries still to be visited.
            if (_frameIndex - _free[i].LastUsedFrame > PoolFrames)
            {
                _free[i].Unload();
                _free.RemoveAt(i);
            }
        }
        // Without a stream the window is left as it is, so a purely 2D frame is not covered by the
        // black image.
        if (!_drewThisFrame || _frame is null)
            return;
        // Show the frame image in the window; the 2D drawing comes on top of it.
        Rlgl.DrawRenderBatchActive();
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
        GlNative.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        _current = null;
        // Cannot be null here: _drewThisFrame is set only by Execute, after EnsureResources has
        // made the copy program.
        var p = _blit!;
        GlNative.UseProgram(p.Id);
        ApplyState(RenderState.FullScreen);
        ApplyUniforms(p, null, Matrix4x4.Identity, _frame, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        GlNative.BindVertexArray(_emptyVao);
        GlNative.DrawArrays(GlNative.Triangles, 0, 3);
        RestoreState();
    }

    /// <summary>Waits until the GPU has finished every command issued so far (benchmarks time whole frames).</summary>
    public void Finish() => GlNative.Finish();

    /// <summary>The frame image as RGBA bytes, rows from the top down.</summary>
    public byte[] ReadFrame()
    {
        // Before the first BeginFrame there is no image, and the result is an empty array.
        if (_frame is null)
            return [];
        Rlgl.DrawRenderBatchActive();
        var bytes = GlReadback.ReadBytes(_frame.Framebuffer, _frame.Width, _frame.Height);
        // The read leaves the frame image's framebuffer bound, so the window's state is put back
        // here.
        RestoreState();
        return bytes;
    }

    /// <summary>Writes the frame image as a PNG file.</summary>
    public void SaveFramePng(string path) => GlReadback.SavePng(path, ReadFrame(), FrameWidth, FrameHeight);

    /// <summary>
    /// Runs at the start of BeginFrame and Execute, does its work once and throws after Dispose. A
    /// missing copy shader is fatal, as no frame could be shown without it; the error and line
    /// shaders may fail, and their users check for null.
    /// </summary>
    private void EnsureResources()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(GlRenderDevice));
        if (_emptyVao != 0)
            return;
        _emptyVao = Rlgl.LoadVertexArray();
        _white = Pixel(255, 255, 255, 255);
        _black = Pixel(0, 0, 0, 255);
        _grey = Pixel(128, 128, 128, 255);
        // Decoded as value * 2 - 1, this is close to (0, 0, 1), the flat normal of a normal map.
        _normal = Pixel(128, 128, 255, 255);
        var blitShader = Shaders.Find(BuiltInShaders.BlitName)!;
        _blit = ProgramFor(blitShader.Passes[0], blitShader.Name) ?? throw new InvalidOperationException("The copy shader does not compile on this GPU.");
        var error = Shaders.Find(BuiltInShaders.ErrorName)!;
        _error = ProgramFor(error.Passes[0], error.Name);
        var lines = Shaders.Find(BuiltInShaders.LinesName)!;
        _lines = ProgramFor(lines.Passes[0], lines.Name);
    }

    private static uint Pixel(byte r, byte g, byte b, byte a)
    {
        var px = stackalloc byte[] { r, g, b, a };
        return Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>
    /// Compiles the pass without a specialised value on first use and returns the cached result,
    /// null included, afterwards.
    /// </summary>
    private GlProgram? ProgramFor(ShaderPass pass, string shaderName)
    {
        if (_programs.TryGetValue(pass, out var p))
            return p;
        p = GlProgram.Compile(pass, shaderName, null);
        _programs[pass] = p;
        return p;
    }

    // A pass that specialises on a property gets one program per value the materials hold; a value that
    // is no finite number, or a property that is not a float, uses the program that reads the uniform.
    private GlProgram? ProgramFor(ShaderPass pass, Material material)
    {
        if (pass.Specialize is null
            || !material.TryGetValue(ShaderIds.Of(pass.Specialize), out var v)
            || v.Type != ShaderPropertyType.Float
            || !float.IsFinite(v.Vector.X))
            return ProgramFor(pass, material.Shader.Name);
        var value = v.Vector.X;
        if (_variants.TryGetValue((pass, value), out var p))
            return p;
        var count = _variantCounts.GetValueOrDefault(pass);
        // The ninth distinct value of a pass drops its eight programs and starts counting at 1
        // again. Failed compiles are stored and counted too.
        if (count >= MaxVariantsPerPass)
        {
            DropVariants(pass);
            count = 0;
        }
        // The invariant culture keeps the decimal separator a point, as GLSL needs.
        var literal = value.ToString("R", CultureInfo.InvariantCulture);
        // Makes whole numbers float literals: 2 becomes "2.0", while "0.5" and "1E-05" stay as
        // they are.
        if (!literal.Contains('.') && !literal.Contains('E'))
            literal += ".0";
        var define = "#define SPECIALIZED_VALUE " + literal + "\n";
        p = GlProgram.Compile(pass, material.Shader.Name, define);
        _variants[(pass, value)] = p;
        _variantCounts[pass] = count + 1;
        return p;
    }

    // A value that keeps changing must not pile up programs: the pass's set starts afresh. (Its own
    // method: a lambda over the caller's parameter would allocate on every call of the caller.)
    private void DropVariants(ShaderPass pass)
    {
        // ToList copies the matching keys first, so entries can be removed while looping.
        foreach (var key in _variants.Keys.Where(k => k.Pass == pass).ToList())
        {
            _variants[key]?.Unload();
            _variants.Remove(key);
        }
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
    /// Adjusts the request to what the GPU can make, then takes an equal target from the pool or
    /// creates one. A reused target still holds its old pixels, so a pass that needs a clean start
    /// has to clear it. If creation fails the id stays unheld, and later uses of it resolve to
    /// null.
    /// </summary>
    private void GetTemporary(int id, TargetDescriptor requested, FilterMode filter)
    {
        var d = requested;
        // The descriptor is normalised before the pool search, so that requests which end up as
        // the same target also compare equal.
        d.ColorFormat = RenderTextureFormats.Nearest(d.ColorFormat, _supports);
        if (RenderTextureFormats.IsFloat(d.ColorFormat))
            d.SRGB = false;
        // Texture-backed targets are single-sampled here.
        d.MsaaSamples = 1;
        // A size of zero or less, as from repeated halving, becomes 1: width 1 / 2 = 0 gives 1.
        d.Width = Math.Max(1, d.Width);
        d.Height = Math.Max(1, d.Height);
        // Asking again for an id still held gives up the old target first, so it can be handed
        // straight back if it fits.
        if (_held.Remove(id, out var old))
            Pool(old);
        GlTarget? target = null;
        for (var i = 0; i < _free.Count; i++)
        {
            if (_free[i].Descriptor == d)
            {
                target = _free[i];
                _free.RemoveAt(i);
                break;
            }
        }
        target ??= GlTarget.Create(d);
        if (target is null)
        {
            Report("create " + d, $"The GPU could not make a render target {d}.");
            return;
        }
        // The filter is no part of the match, so a reused target may still have the one of its
        // last user.
        target.SetFilter(filter);
        target.LastUsedFrame = _frameIndex;
        _held[id] = target;
    }

    /// <summary>
    /// An id that is not held is ignored. A requested capture is read before pooling, while the
    /// pixels are still those of this temporary.
    /// </summary>
    private void ReleaseTemporary(int id)
    {
        if (!_held.Remove(id, out var t))
            return;
        if (_captureIds.Contains(id))
            _captures[id] = GlReadback.Capture(t);
        // A pooled target may be handed to another id, so it must not stay the current one.
        if (ReferenceEquals(_current, t))
            _current = null;
        Pool(t);
    }

    private void Pool(GlTarget t)
    {
        // The age in EndFrame counts from this release, not from the creation.
        t.LastUsedFrame = _frameIndex;
        _free.Add(t);
    }

    /// <summary>
    /// Turns a recorded reference into a live target, or null if there is none; callers must handle
    /// null.
    /// </summary>
    private GlTarget? Resolve(RenderTargetRef r)
    {
        switch (r.Kind)
        {
            case RenderTargetKind.Frame:
                return _frame;
            case RenderTargetKind.Temporary:
                if (_held.TryGetValue(r.Id, out var t))
                    return t;
                // A held temporary wins over an alias of the same id. One alias step is followed:
                // if id 5 is aliased to temporary 9, then 5 gives the target held as 9, but a
                // further alias on 9 is not looked at.
                if (_aliases.TryGetValue(r.Id, out var alias) && alias.Kind == RenderTargetKind.Temporary && alias.Id != r.Id && _held.TryGetValue(alias.Id, out t))
                    return t;
                return null;
            default:
                return null;
        }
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

    private void ClearCurrent(ClearFlags flags, Color color)
    {
        if (_current is null)
            return;
        var mask = 0;
        if ((flags & ClearFlags.Color) != 0)
        {
            // Clears obey the write masks, and an earlier draw may have turned depth writes off,
            // so each mask is opened before its buffer is cleared.
            GlNative.ColorMask(1, 1, 1, 1);
            GlNative.ClearColor(color.R, color.G, color.B, color.A);
            mask |= GlNative.ColorBufferBit;
        }
        // Targets without a depth texture ignore depth and stencil flags; if nothing else is asked
        // for, the mask stays 0 and no clear is issued.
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

    /// <summary>
    /// Leaves the destination bound as the current target, so draws that follow without a
    /// SetRenderTarget also go there. A null material means a plain copy.
    /// </summary>
    private void Blit(RenderTargetRef source, RenderTargetRef destination, Material? material, int pass)
    {
        var src = Resolve(source);
        var dst = Resolve(destination);
        if (src is null || dst is null)
        {
            Report("blit " + source + destination, $"A blit from {source} to {destination} names a target that is not allocated; it is skipped.");
            return;
        }
        // GL leaves the result undefined when a draw samples the texture it is writing to.
        if (ReferenceEquals(src, dst))
        {
            Report("blit self " + source, $"A blit from {source} onto itself is skipped.");
            return;
        }
        Bind(dst);
        if (material is null)
        {
            DrawWith(_blit!, RenderState.FullScreen, null, src);
            return;
        }
        // A destroyed material draws nothing, though the destination is already bound by now.
        if (!material.Alive())
            return;
        DrawFullScreen(material, pass, src, depthTested: false);
    }

    /// <summary>
    /// A program that failed to compile makes this a silent no-op here; the error shader stands in
    /// only for mesh draws.
    /// </summary>
    private void DrawFullScreen(Material material, int passIndex, GlTarget? mainTex, bool depthTested)
    {
        if (_current is null)
            return;
        if (passIndex < 0 || passIndex >= material.PassCount)
        {
            Report("pass " + material.Shader.Name + passIndex, $"Shader \"{material.Shader.Name}\" has no pass {passIndex}.");
            return;
        }
        var pass = material.Shader.Passes[passIndex];
        var program = ProgramFor(pass, material);
        if (program is null)
            return;
        // For blits the pass's depth settings are overridden: Always without writing makes
        // ApplyState switch the depth test off, so each pixel is covered and stored depth is kept.
        var state = depthTested ? pass.State : pass.State with { ZTest = CompareFunction.Always, ZWrite = false };
        DrawWith(program, state, material, mainTex);
    }

    /// <summary>
    /// Draws one triangle from three vertices with no attributes, so the vertex shader has to
    /// produce the positions itself. An empty vertex array is bound because core GL needs one for
    /// any draw. _current must be set by the caller.
    /// </summary>
    private void DrawWith(GlProgram program, RenderState state, Material? material, GlTarget? mainTex)
    {
        GlNative.UseProgram(program.Id);
        ApplyState(state);
        ApplyUniforms(program, material, Matrix4x4.Identity, mainTex, _current!.Width, _current.Height);
        GlNative.BindVertexArray(_emptyVao);
        GlNative.DrawArrays(GlNative.Triangles, 0, 3);
        _drawCalls++;
    }

    private void DrawBatch(RenderStream stream, DrawBatch batch)
    {
        if (_current is null)
            return;
        // The batch is a run of ItemCount entries in stream.Items from FirstItem on; each entry is
        // its own draw call.
        for (var i = 0; i < batch.ItemCount; i++)
        {
            var item = stream.Items[batch.FirstItem + i];
            // Objects may be destroyed between recording and execution; such items are passed
            // over.
            if (!item.Material.Alive() || !item.Mesh.Alive())
                continue;
            var pass = item.Material.Shader.Passes[item.Pass];
            var program = ProgramFor(pass, item.Material) ?? _error;
            if (program is null)
                continue;
            GlNative.UseProgram(program.Id);
            // The batch's state is laid over the pass's own, so one pass can serve batches with
            // different settings.
            ApplyState(pass.State.With(batch.State));
            ApplyUniforms(program, item.Material, item.ObjectToWorld, null, _current.Width, _current.Height);
            var mesh = MeshFor(item.Mesh);
            GlNative.BindVertexArray(mesh.Vao);
            // IndexCount counts indices, three to a triangle, read as 32-bit values from the
            // mesh's own buffer.
            GlNative.DrawElements(GlNative.Triangles, mesh.IndexCount, GlNative.UnsignedInt, 0);
            _drawCalls++;
        }
    }

    /// <summary>
    /// Lines are already in world space, hence the identity matrix. Both rounds refill the same
    /// array and buffer from the start, and the uniforms set once before the loop serve both.
    /// </summary>
    private void DrawLines(List<DebugLine> lines)
    {
        if (_current is null || _lines is null || lines.Count == 0)
            return;
        // Two vertices a line is the upper limit for either round, so Put cannot run past the
        // array.
        EnsureLineCapacity(lines.Count * 2);
        GlNative.UseProgram(_lines.Id);
        ApplyUniforms(_lines, null, Matrix4x4.Identity, null, _current.Width, _current.Height);
        // Depth-tested lines first, then the ones drawn over everything.
        for (var pass = 0; pass < 2; pass++)
        {
            var n = 0;
            foreach (var l in lines)
            {
                if (l.DepthTest != (pass == 0))
                    continue;
                Put(n++, l.From, l.Color);
                Put(n++, l.To, l.Color);
            }
            if (n == 0)
                continue;
            fixed (float* data = _lineData)
                Rlgl.UpdateVertexBuffer(_linesVbo, data, n * 7 * sizeof(float), 0);
            // Neither round writes depth, so lines do not hide one another or anything drawn
            // later.
            ApplyState(new RenderState(false, pass == 0 ? CompareFunction.LessEqual : CompareFunction.Always, CullMode.Off, BlendMode.Alpha));
            GlNative.BindVertexArray(_linesVao);
            GlNative.DrawArrays(GlNative.Lines, 0, n);
            _drawCalls++;
        }
    }

    private void Put(int vertex, Vector3 p, Color c)
    {
        var o = vertex * 7;
        _lineData[o] = p.X;
        _lineData[o + 1] = p.Y;
        _lineData[o + 2] = p.Z;
        _lineData[o + 3] = c.R;
        _lineData[o + 4] = c.G;
        _lineData[o + 5] = c.B;
        _lineData[o + 6] = c.A;
    }

    /// <summary>
    /// Grows by doubling and does not shrink: from empty, 600 vertices give 256, 512, then 1024.
    /// The array and the GPU buffer grow together, so whatever fits in one fits in the other.
    /// </summary>
    private void EnsureLineCapacity(int vertices)
    {
        if (vertices <= _linesCapacity)
            return;
        var capacity = Math.Max(256, _linesCapacity * 2);
        while (capacity < vertices)
            capacity *= 2;
        if (_lineData.Length < capacity * 7)
            _lineData = new float[capacity * 7];
        // The buffer has a fixed size, so the old one is dropped and a larger one made, with its
        // attribute layout set anew.
        if (_linesVao != 0)
        {
            Rlgl.UnloadVertexBuffer(_linesVbo);
            Rlgl.UnloadVertexArray(_linesVao);
        }
        _linesVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_linesVao);
        fixed (float* data = _lineData)
            _linesVbo = Rlgl.LoadVertexBuffer(data, capacity * 7 * sizeof(float), true);
        // A vertex takes 28 bytes: position at byte 0 in attribute 0, colour at byte 12 in
        // attribute 3. The offsets must agree with Put, and the attribute numbers with the line
        // shader's inputs.
        Rlgl.SetVertexAttribute(0, 3, GlNative.Float, false, 7 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(3, 4, GlNative.Float, false, 7 * sizeof(float), 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        _linesCapacity = capacity;
    }

    private static void ApplyState(in RenderState s)
    {
        // GL writes no depth while the depth test is off. Always can therefore be turned into
        // "off" only when the pass does not write depth; with ZWrite set the test has to stay on.
        if (s.ZTest is CompareFunction.Disabled || (s.ZTest == CompareFunction.Always && !s.ZWrite))
        {
            GlNative.Disable(GlNative.DepthTest);
        }
        else
        {
            GlNative.Enable(GlNative.DepthTest);
            // GL's comparison constants are consecutive from Never, so this relies on
            // CompareFunction following the same order with Never's place at 1.
            GlNative.DepthFunc(GlNative.Never + ((int)s.ZTest - 1));
        }
        GlNative.DepthMask(s.ZWrite ? (byte)1 : (byte)0);
        if (s.Cull == CullMode.Off)
        {
            GlNative.Disable(GlNative.CullFace);
        }
        else
        {
            GlNative.Enable(GlNative.CullFace);
            GlNative.CullFaceMode(s.Cull == CullMode.Front ? GlNative.Front : GlNative.Back);
        }
        switch (s.Blend)
        {
            case BlendMode.Off:
                GlNative.Disable(GlNative.Blend);
                break;
            case BlendMode.Alpha:
                GlNative.Enable(GlNative.Blend);
                // The result is source * alpha + target * (1 - alpha); Additive below sums both
                // colours, and Multiply gives source * target.
                GlNative.BlendFunc(GlNative.SrcAlpha, GlNative.OneMinusSrcAlpha);
                break;
            case BlendMode.Additive:
                GlNative.Enable(GlNative.Blend);
                GlNative.BlendFunc(GlNative.One, GlNative.One);
                break;
            case BlendMode.Multiply:
                GlNative.Enable(GlNative.Blend);
                GlNative.BlendFunc(GlNative.DstColor, GlNative.Zero);
                break;
        }
    }

    /// <summary>
    /// Fills each uniform the program lists: built-ins first, then samplers, then plain values. The
    /// program must already be in use, since glUniform calls act on the active one. Each continue
    /// goes on to the next uniform, not out of the switch.
    /// </summary>
    private void ApplyUniforms(GlProgram program, Material? material, in Matrix4x4 world, GlTarget? mainTex, int width, int height)
    {
        var unit = 0;
        foreach (var u in program.Uniforms)
        {
            switch (u.BuiltIn)
            {
                case BuiltInUniform.ObjectToWorld:
                    Matrix(u.Location, world);
                    continue;
                case BuiltInUniform.NormalMatrix:
                    // Normals need the inverse transpose to stay perpendicular under uneven scale:
                    // stretching x by 2 must scale a normal's x by 0.5.
                    Matrix4x4.Invert(world, out var inv);
                    Matrix(u.Location, Matrix4x4.Transpose(inv));
                    continue;
                case BuiltInUniform.MatrixV:
                    Matrix(u.Location, _view);
                    continue;
                case BuiltInUniform.MatrixP:
                    Matrix(u.Location, _projection);
                    continue;
                case BuiltInUniform.MatrixVP:
                    Matrix(u.Location, _viewProjection);
                    continue;
                case BuiltInUniform.MatrixInvVP:
                    Matrix(u.Location, _invViewProjection);
                    continue;
                case BuiltInUniform.CameraPosition:
                    GlNative.Uniform3f(u.Location, _cameraPosition.X, _cameraPosition.Y, _cameraPosition.Z);
                    continue;
                case BuiltInUniform.ScreenParams:
                    GlNative.Uniform4f(u.Location, width, height, 1f / width, 1f / height);
                    continue;
                case BuiltInUniform.ProjectionParams:
                    GlNative.Uniform4f(u.Location, 1, _near, _far, 1f / _far);
                    continue;
                case BuiltInUniform.Time:
                    var t = (float)FrameTime.Time;
                    // At 10 seconds this gives 0.5, 10, 20 and 30.
                    GlNative.Uniform4f(u.Location, t / 20, t, t * 2, t * 3);
                    continue;
                case BuiltInUniform.TexelSize:
                    var (_, tw, th) = TextureFor(u.TexturePropertyId, material, mainTex);
                    // For a 256 by 128 texture this is 1/256, 1/128, 256 and 128. The lookup is
                    // the same as for the sampler, so both describe one texture.
                    GlNative.Uniform4f(u.Location, 1f / tw, 1f / th, tw, th);
                    continue;
            }
            if (u.GlType == GlNative.TypeSampler2D)
            {
                var (tex, _, _) = TextureFor(u.PropertyId, material, mainTex);
                // Samplers take units 0, 1, 2 and so on in the order of the program's list.
                GlNative.ActiveTexture(GlNative.Texture0 + unit);
                GlNative.BindTexture(GlNative.Texture2D, tex);
                GlNative.Uniform1i(u.Location, unit);
                unit++;
                continue;
            }
            // The material's value wins over a global one; a uniform found in neither is set to
            // zero, so no value from an earlier draw remains.
            var v = Vector4.Zero;
            if (material is not null && material.TryGetValue(u.PropertyId, out var mv))
                v = mv.Vector;
            else if (ShaderGlobals.TryGetVector(u.PropertyId, out var gv))
                v = gv;
            switch (u.GlType)
            {
                case GlNative.TypeFloat:
                    GlNative.Uniform1f(u.Location, v.X);
                    break;
                case GlNative.TypeVec2:
                    GlNative.Uniform2f(u.Location, v.X, v.Y);
                    break;
                case GlNative.TypeVec3:
                    GlNative.Uniform3f(u.Location, v.X, v.Y, v.Z);
                    break;
                case GlNative.TypeVec4:
                    GlNative.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W);
                    break;
                case GlNative.TypeInt:
                case GlNative.TypeBool:
                    // The cast drops the fraction, so 1.9 becomes 1 and 0.5 becomes 0.
                    GlNative.Uniform1i(u.Location, (int)v.X);
                    break;
            }
        }
        // Code that binds a texture without choosing a unit expects unit 0.
        GlNative.ActiveTexture(GlNative.Texture0);
    }

    /// <summary>
    /// The texture a sampler reads: the blit source for "_MainTex", the material's value, a held
    /// temporary of that name, a global binding, else the shader's default colour.
    /// </summary>
    private (uint Id, int Width, int Height) TextureFor(int id, Material? material, GlTarget? mainTex)
    {
        if (id == _mainTexId && mainTex is not null)
            return (mainTex.ColorTexture, mainTex.Width, mainTex.Height);
        if (material is not null && material.Values.TryGetValue(id, out var mv) && mv.Type == ShaderPropertyType.Texture)
        {
            // If the material's image is gone and its target does not resolve, the search goes on
            // below as if the material had no value.
            if (mv.Texture.Alive())
                return (Upload(mv.Texture), mv.Texture.Width, mv.Texture.Height);
            if (Resolve(mv.Target) is { } mt)
                return (mt.ColorTexture, mt.Width, mt.Height);
        }
        if (_held.TryGetValue(id, out var held))
            return (held.ColorTexture, held.Width, held.Height);
        if (_aliases.TryGetValue(id, out var alias) && Resolve(alias) is { } at)
            return (at.ColorTexture, at.Width, at.Height);
        if (ShaderGlobals.TryGetTexture(id, out var global) && Resolve(global) is { } gt)
            return (gt.ColorTexture, gt.Width, gt.Height);
        // Without a material, a matching property or a known name, the sampler reads black. The 1
        // by 1 size keeps the texel size finite.
        var name = material?.Shader.FindProperty(id)?.DefaultTexture ?? "black";
        var fallback = name switch { "white" => _white, "grey" or "gray" => _grey, "normal" or "bump" => _normal, _ => _black };
        return (fallback, 1, 1);
    }

    /// <summary>
    /// Loads from the texture's path at first use; the GL texture is then kept until Dispose.
    /// </summary>
    private uint Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var id))
            return id;
        var t = Raylib_cs.Raylib.LoadTexture(texture.Path);
        _textures[texture] = t.Id;
        return t.Id;
    }

    /// <summary>
    /// Passed without transposing: .NET stores rows and GL reads columns, so the shader sees the
    /// transpose. That turns .NET's row-vector matrices into ones for matrix * vector, with the
    /// translation M41 to M43 in the last column.
    /// </summary>
    private static void Matrix(int location, Matrix4x4 m) => GlNative.UniformMatrix4fv(location, 1, 0, &m.M11);

    /// <summary>Puts back what the 2D drawing expects: the window's framebuffer, alpha blending, no depth test.</summary>
    private void RestoreState()
    {
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
        GlNative.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        GlNative.BindVertexArray(0);
        GlNative.UseProgram(0);
        GlNative.ActiveTexture(GlNative.Texture0);
        GlNative.BindTexture(GlNative.Texture2D, 0);
        GlNative.Disable(GlNative.DepthTest);
        GlNative.DepthMask(1);
        GlNative.DepthFunc(GlNative.Never + ((int)CompareFunction.LessEqual - 1));
        GlNative.ColorMask(1, 1, 1, 1);
        GlNative.Enable(GlNative.Blend);
        GlNative.BlendEquation(GlNative.FuncAdd);
        GlNative.BlendFunc(GlNative.SrcAlpha, GlNative.OneMinusSrcAlpha);
        GlNative.Enable(GlNative.CullFace);
        GlNative.CullFaceMode(GlNative.Back);
        // The window's framebuffer is bound now, so a target left in _current would no longer
        // match GL.
        _current = null;
    }

    /// <summary>
    /// Logs a key once in the device's lifetime, because the same stream fault would otherwise
    /// return every frame.
    /// </summary>
    private void Report(string key, string message)
    {
        if (_reported.Add(key))
            EngineLog.Error(message);
    }

    /// <summary>
    /// A second call does nothing. The GL context must still exist, since the unloads below are GL
    /// calls.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Mesh.Destroyed -= OnMeshDestroyed;
        foreach (var t in _held.Values)
            t.Unload();
        foreach (var t in _free)
            t.Unload();
        _held.Clear();
        _free.Clear();
        _frame?.Unload();
        // Covers the copy, error and line programs as well; specialised ones are held apart in
        // _variants.
        foreach (var p in _programs.Values)
            p?.Unload();
        foreach (var p in _variants.Values)
            p?.Unload();
        foreach (var m in _meshes.Values)
            m.Unload();
        foreach (var id in _textures.Values)
            Rlgl.UnloadTexture(id);
        // Zero means EnsureResources never ran, so the four one-pixel textures do not exist
        // either.
        if (_emptyVao != 0)
        {
            Rlgl.UnloadVertexArray(_emptyVao);
            foreach (var id in new[] { _white, _black, _grey, _normal })
                Rlgl.UnloadTexture(id);
        }
        if (_linesVao != 0)
        {
            Rlgl.UnloadVertexBuffer(_linesVbo);
            Rlgl.UnloadVertexArray(_linesVao);
        }
    }
}
