/*
 * Fills in the uniforms of a GL program just before a draw and decides which texture each of its
 * samplers reads. EnsureDefaults has to run before the first Apply so that the fallback textures
 * exist, and SetCamera has to run whenever the camera changes, because Apply takes the view values
 * from fields rather than from the stream. Apply then walks the program's uniforms once per draw,
 * and TextureFor resolves samplers and texel sizes alike. Every call that touches textures or
 * uniforms needs the thread that owns the GL context.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;
using Raylib_cs;
using Material = Plat.Rendering.Material;
using Texture = Plat.Engine.Texture;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>
/// Uploads a program's uniforms before a draw: the camera's matrices and parameters, the object's
/// matrices, material values (else shader globals) and textures. A sampler of a name that nothing
/// produced (no material value, temporary, alias or global, and not a texture property with a
/// default) is an error naming the pass that draws; it reads black.
/// </summary>
internal sealed unsafe class GlUniformBinder : IDisposable
{
    private readonly GlTargetPool _targets;
    private readonly GlReports _reports;
    /// <summary>
    /// GL ids of the textures loaded here, released in Dispose. Render target textures never enter
    /// it; they come from the pool.
    /// </summary>
    private readonly Dictionary<Texture, uint> _textures = new();
    private readonly int _mainTexId = ShaderIds.Of("_MainTex");
    /// <summary>
    /// _white doubles as the "created" flag: GL never hands out 0 as a texture id, so 0 means the
    /// four do not exist yet.
    /// </summary>
    private uint _white, _black, _grey, _normal;
    private Matrix4x4 _view, _projection, _viewProjection, _invViewProjection;
    private Vector3 _cameraPosition;
    private float _near, _far;

    public GlUniformBinder(GlTargetPool targets, GlReports reports)
    {
        _targets = targets;
        _reports = reports;
    }

    /// <summary>The pass whose commands run now (none: the pipeline's own); unproduced textures are reported against it.</summary>
    public RenderPassBase? Pass { get; set; }

    public void EnsureDefaults()
    {
        if (_white != 0)
            return;
        _white = Pixel(255, 255, 255, 255);
        _black = Pixel(0, 0, 0, 255);
        _grey = Pixel(128, 128, 128, 255);
        // A flat normal: read as 2 * c / 255 - 1, the bytes 128, 128, 255 give about (0, 0, 1).
        _normal = Pixel(128, 128, 255, 255);
    }

    private static uint Pixel(byte r, byte g, byte b, byte a)
    {
        // Stack memory is enough, since GL copies the pixels during the upload call.
        var px = stackalloc byte[] { r, g, b, a };
        return Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>The camera whose stream runs now.</summary>
    public void SetCamera(RenderStream stream)
    {
        _view = stream.View;
        _projection = stream.Projection;
        _viewProjection = stream.ViewProjection;
        // Inverted once per camera here, not once per draw in Apply.
        Matrix4x4.Invert(_viewProjection, out _invViewProjection);
        _cameraPosition = stream.CameraPosition;
        _near = stream.Near;
        _far = stream.Far;
    }

    /// <summary>
    /// Uniform calls write to the program currently in use, and nothing here selects it, so the
    /// caller must have made this program current.
    /// </summary>
    public void Apply(GlProgram program, Material? material, in Matrix4x4 world, GlTarget? mainTex, int width, int height)
    {
        var unit = 0;
        foreach (var u in program.Uniforms)
        {
            // Each case continues the outer loop; a uniform that matches none goes on to the
            // sampler and value handling below.
            switch (u.BuiltIn)
            {
                case BuiltInUniform.ObjectToWorld:
                    Matrix(u.Location, world);
                    continue;
                case BuiltInUniform.NormalMatrix:
                    Matrix4x4.Invert(world, out var inv);
                    // The inverse transpose keeps normals perpendicular under uneven scale: a
                    // world scale of (2, 1, 1) scales normals by (0.5, 1, 1).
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
                    // At t = 20 the shader gets (1, 20, 40, 60).
                    GlNative.Uniform4f(u.Location, t / 20, t, t * 2, t * 3);
                    continue;
                case BuiltInUniform.TexelSize:
                    // Looks up the texture this size belongs to, not the uniform's own name.
                    // Reporting is off because the sampler's own lookup reports a missing texture.
                    var (_, tw, th) = TextureFor(u.TexturePropertyId, material, mainTex, report: false);
                    GlNative.Uniform4f(u.Location, 1f / tw, 1f / th, tw, th);
                    continue;
            }
            if (u.GlType == GlNative.TypeSampler2D)
            {
                var (tex, _, _) = TextureFor(u.PropertyId, material, mainTex, report: true);
                // The unit must be made active before the bind, which affects only the active
                // unit; the sampler uniform then stores the unit's index, not the texture id.
                GlNative.ActiveTexture(GlNative.Texture0 + unit);
                GlNative.BindTexture(GlNative.Texture2D, tex);
                GlNative.Uniform1i(u.Location, unit);
                unit++;
                continue;
            }
            // A material value wins over a global; with neither, zeros are uploaded and nothing is
            // reported.
            var v = Vector4.Zero;
            if (material is not null && material.TryGetValue(u.PropertyId, out var mv))
                v = mv.Vector;
            else if (ShaderGlobals.TryGetVector(u.PropertyId, out var gv))
                v = gv;
            // A type without a case here is not uploaded, so the uniform keeps the value the
            // program already holds.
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
                    // The cast truncates towards zero: 2.9 is uploaded as 2.
                    GlNative.Uniform1i(u.Location, (int)v.X);
                    break;
            }
        }
        // Leaves unit 0 active, so later code that binds without choosing a unit does not replace
        // another sampler's texture.
        GlNative.ActiveTexture(GlNative.Texture0);
    }

    /// <summary>
    /// The texture a sampler reads: the blit source for "_MainTex", the material's value, a held
    /// temporary of that name, a global binding, else the shader property's default colour.
    /// </summary>
    private (uint Id, int Width, int Height) TextureFor(int id, Material? material, GlTarget? mainTex, bool report)
    {
        // Tested first, so a blit source overrides a "_MainTex" set on the material.
        if (id == _mainTexId && mainTex is not null)
            return (mainTex.ColorTexture, mainTex.Width, mainTex.Height);
        if (material is not null && material.Values.TryGetValue(id, out var mv) && mv.Type == ShaderPropertyType.Texture)
        {
            if (mv.Texture.Alive())
                return (Upload(mv.Texture), mv.Texture.Width, mv.Texture.Height);
            if (_targets.Resolve(mv.Target) is { } mt)
                return (mt.ColorTexture, mt.Width, mt.Height);
        }
        if (_targets.ByName(id) is { } named)
            return (named.ColorTexture, named.Width, named.Height);
        // Without a material there is no property, so the lookup is reported and ends at black. A
        // declared property is never reported, even when its default name is unknown and also
        // gives black.
        var property = material?.Shader.FindProperty(id);
        if (property is null && report)
            ReportUnproduced(id, material);
        var fallback = property?.DefaultTexture switch { "white" => _white, "grey" or "gray" => _grey, "normal" or "bump" => _normal, _ => _black };
        return (fallback, 1, 1);
    }

    private void ReportUnproduced(int id, Material? material)
    {
        var texture = ShaderIds.NameOf(id);
        var shader = material?.Shader.Name ?? "(built-in)";
        var who = Pass is null ? $"The pipeline's draw with shader \"{shader}\"" : $"Render pass \"{Pass.Label}\" (shader \"{shader}\")";
        // The first string holds pass and texture but not the shader, so two shaders missing the
        // same texture in one pass give the same string.
        _reports.Error("unproduced " + Pass?.Label + "/" + texture,
            $"{who} reads the texture \"{texture}\", which no pass produced; it reads black. Declare it as an input of the pass that reads it, or produce it before.");
    }

    private uint Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var id))
            return id;
        // Qualified because plain "Raylib" would mean the enclosing Plat.Graphics.Raylib
        // namespace.
        var t = Raylib_cs.Raylib.LoadTexture(texture.Path);
        _textures[texture] = t.Id;
        return t.Id;
    }

    /// <summary>
    /// System.Numerics keeps translation in the fourth row. With the transpose flag at 0, GL reads
    /// each run of four floats as a column, so translation lands in the fourth column, as matrix *
    /// vector in a shader expects.
    /// </summary>
    private static void Matrix(int location, Matrix4x4 m) => GlNative.UniformMatrix4fv(location, 1, 0, &m.M11);

    public void Dispose()
    {
        foreach (var id in _textures.Values)
            Rlgl.UnloadTexture(id);
        _textures.Clear();
        if (_white == 0)
            return;
        foreach (var id in (ReadOnlySpan<uint>)[_white, _black, _grey, _normal])
            Rlgl.UnloadTexture(id);
        // Resetting the flag makes a second Dispose harmless and lets EnsureDefaults create all
        // four again.
        _white = 0;
    }
}
