using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>A material property value: a number, a vector or colour, or a texture.</summary>
public readonly record struct MaterialValue(ShaderPropertyType Type, Vector4 Vector, Texture? Texture = null, RenderTargetRef Target = default)
{
    public float Float => Vector.X;
}
