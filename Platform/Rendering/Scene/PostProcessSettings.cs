/*
 * Holds the grading and vignette values that each Camera creates for itself; they can be changed
 * at any time and are stored without clamping.
 */
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>The pipeline's post-processing look: colour grading, then a vignette.</summary>
public sealed class PostProcessSettings
{
    public float Exposure { get; set; } = 1.05f;
    public float Contrast { get; set; } = 1.12f;
    public float Saturation { get; set; } = 1.15f;
    public Color Tint { get; set; } = new(1.0f, 0.97f, 0.92f, 1f);
    public float VignetteIntensity { get; set; } = 0.45f;
    public float VignetteSmoothness { get; set; } = 0.55f;
}
