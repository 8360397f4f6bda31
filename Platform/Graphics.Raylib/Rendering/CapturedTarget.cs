using Plat.Rendering;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>
/// The contents and GPU-side format of a temporary target, read back just before it was released.
/// Pixels are RGBA floats, rows from the top of the image down.
/// </summary>
public sealed class CapturedTarget
{
    internal CapturedTarget(TargetDescriptor descriptor, FilterMode filter, int internalFormat, int minFilter, int magFilter, bool hasDepth, float[] pixels)
    {
        Descriptor = descriptor;
        Filter = filter;
        GlInternalFormat = internalFormat;
        GlMinFilter = minFilter;
        GlMagFilter = magFilter;
        HasDepthBuffer = hasDepth;
        Pixels = pixels;
    }

    /// <summary>The descriptor the target was made with (after format fallback).</summary>
    public TargetDescriptor Descriptor { get; }

    public FilterMode Filter { get; }

    /// <summary>The colour texture's internal format as the GPU reports it (0x8814 is four 32-bit float channels).</summary>
    public int GlInternalFormat { get; }

    public int GlMinFilter { get; }
    public int GlMagFilter { get; }
    public bool HasDepthBuffer { get; }
    public float[] Pixels { get; }

    public int Width => Descriptor.Width;
    public int Height => Descriptor.Height;

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public System.Numerics.Vector4 At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new System.Numerics.Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
