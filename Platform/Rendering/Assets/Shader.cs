using Plat.Engine;

namespace Plat.Rendering;

/// <summary>A shader asset: properties with defaults and tagged passes. Found by name with <see cref="Shaders.Find"/>.</summary>
public sealed class Shader : EngineObject
{
    private readonly ShaderPass[] _passes;
    private readonly ShaderProperty[] _properties;

    public Shader(string name, int renderQueue, IReadOnlyList<ShaderProperty> properties, IReadOnlyList<ShaderPass> passes)
    {
        Name = name;
        RenderQueue = renderQueue;
        _properties = properties.ToArray();
        _passes = passes.ToArray();
    }

    /// <summary>The queue of materials made from this shader unless they set their own.</summary>
    public int RenderQueue { get; }

    public IReadOnlyList<ShaderPass> Passes => _passes;

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    public int PassCount => _passes.Length;

    /// <summary>Index of the first pass with this tag, or -1.</summary>
    public int FindPass(PassTag tag)
    {
        for (var i = 0; i < _passes.Length; i++)
        {
            if (_passes[i].Tag.Id == tag.Id)
                return i;
        }
        return -1;
    }

    public ShaderProperty? FindProperty(int id)
    {
        foreach (var p in _properties)
        {
            if (p.Id == id)
                return p;
        }
        return null;
    }
}
