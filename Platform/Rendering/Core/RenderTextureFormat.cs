namespace Plat.Rendering;

/// <summary>Colour formats of render targets (numbering fixed: project data stores the numbers).</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    ARGB32 = 0,
    /// <summary>Depth only.</summary>
    Depth = 1,
    /// <summary>Four 16-bit float channels.</summary>
    ARGBHalf = 2,
    /// <summary>The device's default colour format (four 8-bit channels).</summary>
    Default = 7,
    /// <summary>The device's default high-range format (four 16-bit float channels).</summary>
    DefaultHDR = 9,
    /// <summary>Four 32-bit float channels.</summary>
    ARGBFloat = 11,
    /// <summary>One 32-bit float channel.</summary>
    RFloat = 14,
    /// <summary>One 16-bit float channel.</summary>
    RHalf = 15,
    /// <summary>One 8-bit channel.</summary>
    R8 = 16,
}

/// <summary>Substitution of formats a device cannot render to.</summary>
public static class RenderTextureFormats
{
    /// <summary>
    /// The format itself when supported, else the nearest supported one: float formats keep as much
    /// range and as many channels as they can before falling back to eight bits.
    /// </summary>
    public static RenderTextureFormat Nearest(RenderTextureFormat format, Func<RenderTextureFormat, bool> supported)
    {
        if (supported(format))
            return format;
        foreach (var candidate in Chain(format))
        {
            if (supported(candidate))
                return candidate;
        }
        return RenderTextureFormat.ARGB32;
    }

    private static readonly RenderTextureFormat[] FloatChain = [RenderTextureFormat.ARGBFloat, RenderTextureFormat.ARGBHalf, RenderTextureFormat.ARGB32];
    private static readonly RenderTextureFormat[] HalfChain = [RenderTextureFormat.ARGBHalf, RenderTextureFormat.ARGBFloat, RenderTextureFormat.ARGB32];
    private static readonly RenderTextureFormat[] RFloatChain = [RenderTextureFormat.RFloat, RenderTextureFormat.RHalf, RenderTextureFormat.ARGBFloat, RenderTextureFormat.ARGBHalf, RenderTextureFormat.R8, RenderTextureFormat.ARGB32];
    private static readonly RenderTextureFormat[] RHalfChain = [RenderTextureFormat.RHalf, RenderTextureFormat.RFloat, RenderTextureFormat.ARGBHalf, RenderTextureFormat.R8, RenderTextureFormat.ARGB32];
    private static readonly RenderTextureFormat[] R8Chain = [RenderTextureFormat.R8, RenderTextureFormat.ARGB32];
    private static readonly RenderTextureFormat[] DefaultChain = [RenderTextureFormat.Default, RenderTextureFormat.ARGB32];
    private static readonly RenderTextureFormat[] Eight = [RenderTextureFormat.ARGB32];

    // Static chains: the lookup runs for every temporary target of every frame and must not allocate.
    private static RenderTextureFormat[] Chain(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGBFloat => FloatChain,
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => HalfChain,
        RenderTextureFormat.RFloat => RFloatChain,
        RenderTextureFormat.RHalf => RHalfChain,
        RenderTextureFormat.R8 => R8Chain,
        RenderTextureFormat.Default => DefaultChain,
        _ => Eight,
    };

    /// <summary>True for the formats with float channels (no sRGB for those).</summary>
    public static bool IsFloat(RenderTextureFormat f) =>
        f is RenderTextureFormat.ARGBFloat or RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR
            or RenderTextureFormat.RFloat or RenderTextureFormat.RHalf;
}
