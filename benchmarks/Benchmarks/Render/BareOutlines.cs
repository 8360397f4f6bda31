/*
 * Draws the outline effects with direct GL calls, to give the pipeline's versions something to be
 * compared with. The constructor creates the targets, compiles the programs, copies the features'
 * settings into uniforms and collects the scene's meshes with their matrices. All of that is a
 * snapshot: later changes to camera, objects or settings are not seen. TakeColor must fill the
 * camera image before the outline draws mean anything, and SobelDraw also needs normals left by an
 * earlier call. Every method, the constructor and Dispose included, needs the GL context current
 * on its thread.
 */
using System.Numerics;
using System.Reflection;
using OutlinesPack;
using Plat.Engine;
using Plat.Graphics.Raylib.Rendering;
using Plat.Rendering;
using Mesh = Plat.Rendering.Mesh;

namespace Quorvel.Benchmarks.Render;

/// <summary>
/// The outlines' GPU work drawn straight with GL, no pipeline: the same shaders, targets of the same
/// formats, the same objects. Each reference is the least a pass of that effect has to do: the normals
/// prepass it samples, the layer prepass of the depth outline, and one full-screen draw of the outline
/// shader from the camera image into a target; the pair of copies is the yardstick of earlier figures.
/// </summary>
internal sealed unsafe class BareOutlines : IDisposable
{
    private readonly int _width, _height;
    private readonly GlTarget _color, _scratch, _cameraNormals, _normalsDepth;
    private readonly GlProgram _copy, _sobel, _outline, _normalsProgram, _layerProgram;
    /// <summary>
    /// What each prepass draws. One object can be in both lists.
    /// </summary>
    private readonly List<(GlMesh Mesh, Matrix4x4 World)> _opaque = new(), _layer = new();
    /// <summary>
    /// One upload for each distinct mesh, however many renderers share it. Dispose unloads from
    /// here, not from the lists.
    /// </summary>
    private readonly Dictionary<Mesh, GlMesh> _meshes = new();
    private readonly uint _vao;
    private Matrix4x4 _view, _viewProjection;

    public BareOutlines(Camera camera, SobelOutlineRendererFeature sobel, DepthOutlinesFeature depth, int width, int height)
    {
        _width = width;
        _height = height;
        _vao = Raylib_cs.Rlgl.LoadVertexArray();
        _color = Target(RenderTextureFormat.Default, 24, FilterMode.Bilinear);
        _scratch = Target(RenderTextureFormat.Default, 0, FilterMode.Bilinear);
        // At least 16 depth bits even if the camera asks for fewer, since the prepass needs a
        // depth test to keep the nearest surface: 0 becomes 16, 24 stays 24.
        _cameraNormals = Target(RenderTextureFormat.ARGBHalf, Math.Max(16, camera.DepthBufferBits), FilterMode.Point);
        _normalsDepth = Target(RenderTextureFormat.ARGBFloat, camera.DepthBufferBits, FilterMode.Point);

        var blit = Shaders.Find(BuiltInShaders.BlitName)!;
        _copy = Compile(blit.Passes[0], null);
        Samplers(_copy, "_MainTex");

        var s = sobel.settings;
        var sobelPass = s.material!.Shader.Passes[0];
        // A pass that can be specialised is compiled for the outline width of this moment, so a
        // new width needs a new instance.
        _sobel = Compile(sobelPass, sobelPass.Specialize is null ? null : GlProgramCache.SpecializationDefine(s.outlineWidth));
        Samplers(_sobel, "_MainTex", "_CameraNormalsTexture");
        GlNative.UseProgram(_sobel.Id);
        // Size and texel size: 1280 by 720 gives (1280, 720, 1/1280, 1/720).
        Set(_sobel, "_ScreenParams", new Vector4(width, height, 1f / width, 1f / height));
        Set(_sobel, "_OutlineColor", s.outlineColor.ToVector4());
        Set(_sobel, "_OutlineWidth", s.outlineWidth);
        Set(_sobel, "_DepthThreshold", s.depthThreshold);
        Set(_sobel, "_NormalThreshold", s.normalThreshold);
        Set(_sobel, "_ColorSensitivity", s.colorSensitivity);

        // Both settings are private fields read by name. Renaming either in the feature still
        // compiles, but fails here with a NullReferenceException.
        var o = (DepthOutlinesSettings)typeof(DepthOutlinesFeature).GetField("OutlinesSettings", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(depth)!;
        var layerMask = (int)typeof(DepthOutlinesFeature).GetField("outlinesLayerMask", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(depth)!;
        _outline = Compile(Shaders.Find("Hidden/Post-Processing/DepthOutline")!.Passes[0], null);
        Samplers(_outline, "_MainTex", "_NormalsDepthTex", "_CameraNormalsTexture");
        GlNative.UseProgram(_outline.Id);
        Set(_outline, "_ScreenParams", new Vector4(width, height, 1f / width, 1f / height));
        Set(_outline, "_ProjectionParams", new Vector4(1, camera.NearClip, camera.FarClip, 1f / camera.FarClip));
        Set(_outline, "_Thickness", o.Width);
        Set(_outline, "_Color", o.Color.ToVector4());
        Set(_outline, "_DepthThreshold", o.DepthThreshold);
        Set(_outline, "_NormalThreshold", o.NormalThreshold);
        Set(_outline, "_Depth_Fadeout_Hardness", o.DepthFadeoutHardness);
        Set(_outline, "_Depth_Fadeout_Threshold", o.DepthFadeoutThreshold);
        // The int converts to float and goes out through Uniform1f, which GL accepts for a float
        // or bool uniform but not for an int one.
        Set(_outline, "Use_Depth_Fadeout", o.UseDepthFadeout ? 1 : 0);

        _normalsProgram = Compile(Shaders.Find(BuiltInShaders.CameraNormalsName)!.Passes[0], null);
        _layerProgram = Compile(Shaders.Find("Hidden/NormalsDepth")!.Passes[0], null);
        foreach (var r in Scene.FindAllComponents<MeshRenderer>(false))
        {
            // Only objects that have a mesh, a material and a ForwardLit pass are drawn by the
            // references.
            if (r.Mesh is null || r.Material is null || r.Material.Shader.FindPass(PassTag.ForwardLit) < 0)
                continue;
            var item = (Upload(r.Mesh), r.Transform.LocalToWorld);
            if (QueueRange.Opaque.Contains(r.Material.RenderQueue))
                _opaque.Add(item);
            // The mask has one bit per layer: layer 3 is tested with 8.
            if ((layerMask & (1 << r.Layer)) != 0)
                _layer.Add(item);
        }
        var aspect = width / (float)height;
        _view = camera.ViewMatrix;
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        _viewProjection = _view * camera.ProjectionMatrix(aspect);
        GlDrawState.Restore();
    }

    /// <summary>The camera image the references read: a copy of the pipeline's last frame.</summary>
    public void TakeColor(GlRenderDevice device)
    {
        // The upload below reads width × height × 4 bytes through a raw pointer, 3,686,400 at 1280
        // by 720, with no bounds check. The device's frame must therefore have the size given to
        // the constructor.
        var rgba = device.ReadFrame();
        GlNative.BindTexture(GlNative.Texture2D, _color.ColorTexture);
        // Rows come top-down; the references do not care which way up the picture is.
        fixed (byte* p = rgba)
            TexSubImage2D(GlNative.Texture2D, 0, 0, 0, _width, _height, GlNative.Rgba, GlNative.UnsignedByte, p);
        GlNative.BindTexture(GlNative.Texture2D, 0);
    }

    /// <summary>
    /// Bound by its Linux library name, so TakeColor works only where libGL.so.1 can be loaded.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static extern void TexSubImage2D(int target, int level, int x, int y, int w, int h, int format, int type, void* data);

    /// <summary>Two plain full-screen copies: the image into a temporary and back.</summary>
    public void CopyPair()
    {
        // Goes through a second target because GL leaves it undefined to sample a texture while
        // drawing into it.
        FullScreen(_copy, _scratch, _color.ColorTexture);
        FullScreen(_copy, _color, _scratch.ColorTexture);
        GlDrawState.Restore();
    }

    /// <summary>The camera normals prepass alone.</summary>
    public void NormalsOnly()
    {
        Prepass(_cameraNormals, _normalsProgram, _opaque, new Vector4(0, 0, 0, 0));
        GlDrawState.Restore();
    }

    /// <summary>The camera normals prepass and one Sobel draw.</summary>
    public void Sobel()
    {
        // The prepass must come first, as the draw below samples the normals it writes.
        Prepass(_cameraNormals, _normalsProgram, _opaque, new Vector4(0, 0, 0, 0));
        // Textures go in the order of the names given to Samplers: the image on unit 0, the
        // normals on unit 1.
        FullScreen(_sobel, _scratch, _color.ColorTexture, _cameraNormals.ColorTexture);
        GlDrawState.Restore();
    }

    /// <summary>One Sobel draw alone, over the normals an earlier <see cref="Sobel"/> or <see cref="NormalsOnly"/> left.</summary>
    public void SobelDraw()
    {
        FullScreen(_sobel, _scratch, _color.ColorTexture, _cameraNormals.ColorTexture);
        GlDrawState.Restore();
    }

    /// <summary>The camera normals prepass, the layer prepass and one outline draw.</summary>
    public void DepthOutline()
    {
        Prepass(_cameraNormals, _normalsProgram, _opaque, new Vector4(0, 0, 0, 0));
        Prepass(_normalsDepth, _layerProgram, _layer, new Vector4(0, 0, 0, 1));
        // Same rule with three textures: image, layer normals and depth, camera normals. Swapping
        // two would raise no error but feed the shader the wrong picture.
        FullScreen(_outline, _scratch, _color.ColorTexture, _normalsDepth.ColorTexture, _cameraNormals.ColorTexture);
        GlDrawState.Restore();
    }

    private void Prepass(GlTarget target, GlProgram program, List<(GlMesh Mesh, Matrix4x4 World)> items, Vector4 clear)
    {
        GlNative.BindFramebuffer(GlNative.Framebuffer, target.Framebuffer);
        GlNative.Viewport(0, 0, _width, _height);
        // glClear obeys the write masks, so colour and depth writes have to be on before it. A
        // mask left off by earlier drawing would keep old contents in the target.
        GlNative.ColorMask(1, 1, 1, 1);
        GlNative.DepthMask(1);
        GlNative.ClearColor(clear.X, clear.Y, clear.Z, clear.W);
        GlNative.ClearDepth(1.0);
        GlNative.Clear(GlNative.ColorBufferBit | GlNative.DepthBufferBit | GlNative.StencilBufferBit);
        GlNative.UseProgram(program.Id);
        // With depth cleared to 1.0, less-or-equal lets the first surface through and then keeps
        // the nearest one.
        GlDrawState.Apply(RenderState.Opaque with { ZTest = CompareFunction.LessEqual, ZWrite = true });
        Set(program, "u_MatrixV", _view);
        Set(program, "u_MatrixVP", _viewProjection);
        foreach (var (mesh, world) in items)
        {
            Set(program, "u_ObjectToWorld", world);
            Matrix4x4.Invert(world, out var inverse);
            // The inverse transpose keeps normals perpendicular under uneven scale: scaling x by 2
            // multiplies a normal's x by 0.5.
            Set(program, "u_NormalMatrix", Matrix4x4.Transpose(inverse));
            GlNative.BindVertexArray(mesh.Vao);
            GlNative.DrawElements(GlNative.Triangles, mesh.IndexCount, GlNative.UnsignedInt, 0);
        }
    }

    private void FullScreen(GlProgram program, GlTarget target, params ReadOnlySpan<uint> textures)
    {
        GlNative.BindFramebuffer(GlNative.Framebuffer, target.Framebuffer);
        GlNative.Viewport(0, 0, _width, _height);
        GlNative.UseProgram(program.Id);
        GlDrawState.Apply(RenderState.FullScreen);
        for (var i = 0; i < textures.Length; i++)
        {
            GlNative.ActiveTexture(GlNative.Texture0 + i);
            GlNative.BindTexture(GlNative.Texture2D, textures[i]);
        }
        // Makes unit 0 active again, so that a later bind by code that does not choose a unit
        // lands there.
        GlNative.ActiveTexture(GlNative.Texture0);
        GlNative.BindVertexArray(_vao);
        // One triangle covers the target. No vertex buffer is attached here, so the vertex shader
        // has to derive positions from the vertex index.
        GlNative.DrawArrays(GlNative.Triangles, 0, 3);
    }

    private GlTarget Target(RenderTextureFormat format, int depthBits, FilterMode filter)
    {
        // Create returns null when the target cannot be made; failing here beats drawing into
        // nothing later.
        var t = GlTarget.Create(new TargetDescriptor(_width, _height, format, depthBits))
            ?? throw new InvalidOperationException($"No {format} target on this GPU.");
        t.SetFilter(filter);
        return t;
    }

    private static GlProgram Compile(ShaderPass pass, string? define) =>
        GlProgram.Compile(pass, "bare " + pass.Name, define) ?? throw new InvalidOperationException($"\"{pass.Name}\" does not compile.");

    /// <summary>
    /// A name the program lacks gives -1, and GL silently ignores a uniform set at -1. An unused
    /// uniform is thus harmless, but a misspelt name raises no error either.
    /// </summary>
    private static int Location(GlProgram program, string name)
    {
        var id = ShaderIds.Of(name);
        foreach (var u in program.Uniforms)
        {
            if (u.PropertyId == id)
                return u.Location;
        }
        return -1;
    }

    // Texture units in the order given; set once, they stay with the program.
    private static void Samplers(GlProgram program, params string[] names)
    {
        // glUniform calls act on the program in use, so it must be bound before the loop, and
        // likewise before any call to Set.
        GlNative.UseProgram(program.Id);
        for (var i = 0; i < names.Length; i++)
            GlNative.Uniform1i(Location(program, names[i]), i);
    }

    private static void Set(GlProgram program, string name, float v) => GlNative.Uniform1f(Location(program, name), v);

    private static void Set(GlProgram program, string name, Vector4 v) => GlNative.Uniform4f(Location(program, name), v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// The matrix is stored by rows and sent untransposed, while GL reads columns. The shader thus
    /// sees the transpose, which suits matrix-times-column-vector code. The parameter is a local
    /// copy on the stack, so its address needs no pinning.
    /// </summary>
    private static void Set(GlProgram program, string name, Matrix4x4 m) => GlNative.UniformMatrix4fv(Location(program, name), 1, 0, &m.M11);

    private GlMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var m))
        {
            m = GlMesh.Upload(mesh);
            _meshes[mesh] = m;
        }
        return m;
    }

    public void Dispose()
    {
        // Frees what the constructor created or uploaded; the camera, features and scene meshes
        // passed in are left alone.
        foreach (var t in (ReadOnlySpan<GlTarget>)[_color, _scratch, _cameraNormals, _normalsDepth])
            t.Unload();
        foreach (var p in (ReadOnlySpan<GlProgram>)[_copy, _sobel, _outline, _normalsProgram, _layerProgram])
            p.Unload();
        foreach (var m in _meshes.Values)
            m.Unload();
        Raylib_cs.Rlgl.UnloadVertexArray(_vao);
    }
}
