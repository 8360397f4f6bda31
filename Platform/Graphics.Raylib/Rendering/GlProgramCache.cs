using System.Globalization;
using Plat.Rendering;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>
/// Compiled programs by shader pass; a pass that specialises on a property gets one program per value the
/// materials hold (at most <see cref="MaxVariantsPerPass"/>; beyond that the pass's set starts afresh).
/// </summary>
internal sealed class GlProgramCache : IDisposable
{
    private const int MaxVariantsPerPass = 8;
    private readonly Dictionary<ShaderPass, GlProgram?> _programs = new();
    private readonly Dictionary<(ShaderPass Pass, float Value), GlProgram?> _variants = new();
    private readonly Dictionary<ShaderPass, int> _variantCounts = new();

    /// <summary>The pass's program, compiled on first use; null when it does not compile (logged once).</summary>
    public GlProgram? For(ShaderPass pass, string shaderName)
    {
        if (_programs.TryGetValue(pass, out var p))
            return p;
        p = GlProgram.Compile(pass, shaderName, null);
        _programs[pass] = p;
        return p;
    }

    // A value that is no finite number, or a property that is not a float, uses the program that reads the uniform.
    public GlProgram? For(ShaderPass pass, Material material)
    {
        if (pass.Specialize is null
            || !material.TryGetValue(ShaderIds.Of(pass.Specialize), out var v)
            || v.Type != ShaderPropertyType.Float
            || !float.IsFinite(v.Vector.X))
            return For(pass, material.Shader.Name);
        var value = v.Vector.X;
        if (_variants.TryGetValue((pass, value), out var p))
            return p;
        var count = _variantCounts.GetValueOrDefault(pass);
        if (count >= MaxVariantsPerPass)
        {
            DropVariants(pass);
            count = 0;
        }
        p = GlProgram.Compile(pass, material.Shader.Name, SpecializationDefine(value));
        _variants[(pass, value)] = p;
        _variantCounts[pass] = count + 1;
        return p;
    }

    /// <summary>The line a specialised program is compiled with: the value as a GLSL float literal.</summary>
    public static string SpecializationDefine(float value)
    {
        var literal = value.ToString("R", CultureInfo.InvariantCulture);
        if (!literal.Contains('.') && !literal.Contains('E'))
            literal += ".0";
        return "#define SPECIALIZED_VALUE " + literal + "\n";
    }

    // Its own method: a lambda over the caller's parameter would allocate on every call of the caller.
    private void DropVariants(ShaderPass pass)
    {
        foreach (var key in _variants.Keys.Where(k => k.Pass == pass).ToList())
        {
            _variants[key]?.Unload();
            _variants.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            p?.Unload();
        foreach (var p in _variants.Values)
            p?.Unload();
        _programs.Clear();
        _variants.Clear();
        _variantCounts.Clear();
    }
}
