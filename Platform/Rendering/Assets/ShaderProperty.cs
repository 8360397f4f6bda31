using System.Numerics;

namespace Plat.Rendering;

public enum ShaderPropertyType
{
    Float = 0,
    Int = 1,
    Color = 2,
    Vector = 3,
    Texture = 4,
}

/// <summary>A property a shader declares, with the value a new material starts from.</summary>
/// <param name="DefaultTexture">For textures: "white", "black", "grey" or "normal" when nothing is bound.</param>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default, string DefaultTexture = "white")
{
    public int Id { get; } = ShaderIds.Of(Name);
}
