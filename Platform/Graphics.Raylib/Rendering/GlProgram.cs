/*
 * Turns a shader pass into a linked GL program plus a table of its uniforms, so setting values
 * needs no name lookups at draw time. Compile inserts the defines, has rlgl build the program,
 * then lets ReadUniforms ask GL which uniforms are active and sort them into built-in values and
 * plain properties. The result holds a GL object until Unload deletes it.
 */
using System.Text;
using Plat.Engine;
using Plat.Rendering;
using Raylib_cs;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>Values the device supplies to every program by name.</summary>
internal enum BuiltInUniform
{
    None = 0,
    ObjectToWorld,
    NormalMatrix,
    MatrixV,
    MatrixP,
    MatrixVP,
    MatrixInvVP,
    CameraPosition,
    ScreenParams,
    ProjectionParams,
    Time,
    TexelSize,
}

/// <summary>One active uniform of a linked program.</summary>
internal readonly record struct GlUniform(int Location, int GlType, int PropertyId, BuiltInUniform BuiltIn, int TexturePropertyId);

/// <summary>A compiled shader pass: the program and the uniforms it reads, found once at link time.</summary>
internal sealed class GlProgram
{
    private GlProgram(uint id, GlUniform[] uniforms)
    {
        Id = id;
        Uniforms = uniforms;
    }

    public uint Id { get; }
    public GlUniform[] Uniforms { get; }

    /// <summary>
    /// Compiles a pass, with <paramref name="defines"/> (whole lines) put after the sources' version line;
    /// null (with the reason logged once) when the GLSL does not compile or link.
    /// </summary>
    public static unsafe GlProgram? Compile(ShaderPass pass, string shaderName, string? defines)
    {
        // GL reads these as C strings, so each needs its closing zero byte.
        var vs = Encoding.UTF8.GetBytes(WithDefines(pass.VertexSource, defines) + "\0");
        var fs = Encoding.UTF8.GetBytes(WithDefines(pass.FragmentSource, defines) + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        // rlgl can answer a failed build with its own default shader, so that id counts as failure
        // too. Returning null also keeps Unload from ever deleting that shared program.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"Shader \"{shaderName}\", pass \"{pass.Name}\" did not compile; its draws use the error shader.");
            return null;
        }
        return new GlProgram(id, ReadUniforms(id));
    }

    // "#version" has to stay the first line; a source without one gets the lines in front.
    private static string WithDefines(string source, string? defines)
    {
        if (string.IsNullOrEmpty(defines))
            return source;
        var start = source.TrimStart();
        if (!start.StartsWith("#version", StringComparison.Ordinal))
            return defines + source;
        var end = start.IndexOf('\n');
        // Defines "#define A\n" turn "#version 330\nvoid main(){}" into "#version 330\n#define
        // A\nvoid main(){}". The defines must end with a line feed, or the next source line would
        // join the last one. A source that is only a version line gets the missing line feed
        // first.
        return end < 0 ? start + "\n" + defines : start[..(end + 1)] + defines + start[(end + 1)..];
    }

    private static unsafe GlUniform[] ReadUniforms(uint program)
    {
        int count;
        GlNative.GetProgramiv(program, GlNative.ActiveUniforms, &count);
        var list = new List<GlUniform>(count);
        var buffer = stackalloc byte[256];
        for (uint i = 0; i < count; i++)
        {
            int length, size, type;
            GlNative.GetActiveUniform(program, i, 256, &length, &size, &type, buffer);
            var name = Encoding.UTF8.GetString(buffer, length);
            // GL reports an array as "name[0]"; cut to "name", it still finds the location of the
            // first element, and the property id matches the plain name.
            var bracket = name.IndexOf('[');
            if (bracket >= 0)
                name = name[..bracket];
            var nameBytes = Encoding.UTF8.GetBytes(name + "\0");
            int location;
            fixed (byte* n = nameBytes)
                location = GlNative.GetUniformLocation(program, n);
            // Some active uniforms, such as members of a uniform block, have no location and
            // cannot be set by the uniform calls.
            if (location < 0)
                continue;
            var builtIn = name switch
            {
                "u_ObjectToWorld" => BuiltInUniform.ObjectToWorld,
                "u_NormalMatrix" => BuiltInUniform.NormalMatrix,
                "u_MatrixV" => BuiltInUniform.MatrixV,
                "u_MatrixP" => BuiltInUniform.MatrixP,
                "u_MatrixVP" => BuiltInUniform.MatrixVP,
                "u_MatrixInvVP" => BuiltInUniform.MatrixInvVP,
                "_WorldSpaceCameraPos" => BuiltInUniform.CameraPosition,
                "_ScreenParams" => BuiltInUniform.ScreenParams,
                "_ProjectionParams" => BuiltInUniform.ProjectionParams,
                "_Time" => BuiltInUniform.Time,
                _ when name.EndsWith("_TexelSize", StringComparison.Ordinal) => BuiltInUniform.TexelSize,
                _ => BuiltInUniform.None,
            };
            // "_MainTex_TexelSize" stores the id of "_MainTex", linking the size to its texture;
            // other uniforms store 0.
            var textureId = builtIn == BuiltInUniform.TexelSize ? ShaderIds.Of(name[..^"_TexelSize".Length]) : 0;
            list.Add(new GlUniform(location, type, ShaderIds.Of(name), builtIn, textureId));
        }
        return list.ToArray();
    }

    public void Unload() => Rlgl.UnloadShaderProgram(Id);
}
