using Plat.Engine;

namespace Plat.Rendering;

/// <summary>Kinds of light; numbering fixed (directional is 1).</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
    Area = 3,
}

/// <summary>How a light wants to be shaded; numbering fixed.</summary>
public enum LightRenderMode
{
    Auto = 0,
    ForcePixel = 1,
    ForceVertex = 2,
}

/// <summary>A light on a scene object; directional lights shine along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;

    public float Intensity { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Reach of point and spot lights, for culling.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The colour shaders receive: colour × intensity.</summary>
    public Color FinalColor => Color * Intensity;

    protected override void OnEnabled() => RenderRegistry.Lights.Add(this);

    protected override void OnDisabled() => RenderRegistry.Lights.Remove(this);
}
