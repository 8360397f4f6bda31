using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// The global shader state shared by every camera and frame. Writes take effect at once (they are not
/// recorded); a draw reads the values current when the device executes it.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<int, Vector4> Vectors = new();
    private static readonly Dictionary<int, RenderTargetRef> Textures = new();

    public static void SetVector(int id, Vector4 value) => Vectors[id] = value;

    public static void SetVector(string name, Vector4 value) => SetVector(ShaderIds.Of(name), value);

    public static void SetColor(int id, Color value) => Vectors[id] = value.ToVector4();

    public static void SetColor(string name, Color value) => SetColor(ShaderIds.Of(name), value);

    public static void SetFloat(int id, float value) => Vectors[id] = new Vector4(value, 0, 0, 0);

    /// <summary>A never-written vector reads as zero.</summary>
    public static Vector4 GetVector(int id) => Vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public static Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public static bool TryGetVector(int id, out Vector4 value) => Vectors.TryGetValue(id, out value);

    /// <summary>Binds a render target as a global texture (the pipeline's own inputs use this).</summary>
    public static void SetTexture(int id, RenderTargetRef target) => Textures[id] = target;

    public static bool TryGetTexture(int id, out RenderTargetRef target) => Textures.TryGetValue(id, out target);

    public static void Clear()
    {
        Vectors.Clear();
        Textures.Clear();
    }
}
