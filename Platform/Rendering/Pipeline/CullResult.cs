using Plat.Engine;

namespace Plat.Rendering;

/// <summary>A light the camera sees: its type, the light object and the colour shaders receive.</summary>
public readonly record struct VisibleLightEntry(LightType Type, Light? Light, Color FinalColor)
{
    public static VisibleLightEntry Of(Light light) => new(light.Type, light, light.FinalColor);
}

/// <summary>A renderer the camera sees, with its distance along the view axis.</summary>
public readonly record struct VisibleRenderer(MeshRenderer Renderer, float ViewDepth);

/// <summary>What one camera sees: renderers that pass its mask and frustum, and its lights in a stable order.</summary>
public sealed class CullResult
{
    private readonly List<VisibleRenderer> _renderers = new();
    private readonly List<VisibleLightEntry> _lights = new();

    public IReadOnlyList<VisibleRenderer> VisibleRenderers => _renderers;

    internal List<VisibleRenderer> RendererList => _renderers;

    /// <summary>In culling order: the order in which the lights were enabled.</summary>
    public IReadOnlyList<VisibleLightEntry> VisibleLights => _lights;

    public void AddRenderer(VisibleRenderer r) => _renderers.Add(r);

    public void AddLight(VisibleLightEntry light) => _lights.Add(light);

    public void Clear()
    {
        _renderers.Clear();
        _lights.Clear();
    }
}
