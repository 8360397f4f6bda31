namespace Plat.Rendering;

/// <summary>How to filter a texture when it is sampled.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

/// <summary>The shape of a render target: a copyable value that passes edit before requesting targets.</summary>
public struct TargetDescriptor : IEquatable<TargetDescriptor>
{
    public TargetDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.Default, int depthBufferBits = 0)
    {
        Width = width;
        Height = height;
        ColorFormat = colorFormat;
        DepthBufferBits = depthBufferBits;
        MsaaSamples = 1;
        SRGB = false;
    }

    public int Width;
    public int Height;
    public RenderTextureFormat ColorFormat;

    /// <summary>0 (no depth buffer), 16, 24 or 32.</summary>
    public int DepthBufferBits;

    /// <summary>Samples per pixel; 1 means no multisampling.</summary>
    public int MsaaSamples;

    public bool SRGB;

    public readonly bool Equals(TargetDescriptor o) =>
        Width == o.Width && Height == o.Height && ColorFormat == o.ColorFormat && DepthBufferBits == o.DepthBufferBits
        && MsaaSamples == o.MsaaSamples && SRGB == o.SRGB;

    public override readonly bool Equals(object? obj) => obj is TargetDescriptor d && Equals(d);

    public override readonly int GetHashCode() => HashCode.Combine(Width, Height, ColorFormat, DepthBufferBits, MsaaSamples, SRGB);

    public static bool operator ==(TargetDescriptor a, TargetDescriptor b) => a.Equals(b);

    public static bool operator !=(TargetDescriptor a, TargetDescriptor b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Width}x{Height} {ColorFormat} depth {DepthBufferBits} msaa {MsaaSamples}");
}
