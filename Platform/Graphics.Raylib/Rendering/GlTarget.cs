/*
 * Owns the GL objects behind one render target: a colour texture, perhaps a depth texture, and the
 * framebuffer that joins them. Create builds and checks the set, and Unload frees it, after which
 * the object must not be used. GlTargetPool creates, reuses and unloads targets, while
 * GlRenderDevice binds them and may call SwapColor in place of a copy. The colour texture can
 * therefore change during a target's life, but the framebuffer, depth texture and descriptor stay
 * the same.
 */
using Plat.Rendering;
using Raylib_cs;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>A render target on the GPU: a colour texture, an optional depth texture and their framebuffer.</summary>
internal sealed class GlTarget
{
    /// <summary>
    /// Private, so a target comes from Create. It takes over the handles; a depth of 0 means there
    /// is no depth texture.
    /// </summary>
    private GlTarget(TargetDescriptor descriptor, uint color, uint depth, uint fbo)
    {
        Descriptor = descriptor;
        ColorTexture = color;
        DepthTexture = depth;
        Framebuffer = fbo;
    }

    public TargetDescriptor Descriptor { get; }
    /// <summary>
    /// SwapColor replaces this, so read it at each use and do not keep the handle.
    /// </summary>
    public uint ColorTexture { get; private set; }
    public uint DepthTexture { get; }
    public uint Framebuffer { get; }
    /// <summary>
    /// Mirrors the filter set on the current colour texture. The start value -1 means none set yet,
    /// so the first SetFilter does not return early and reaches GL.
    /// </summary>
    public FilterMode Filter { get; private set; } = (FilterMode)(-1);
    public long LastUsedFrame { get; set; }

    public int Width => Descriptor.Width;
    public int Height => Descriptor.Height;

    /// <summary>
    /// Formats without a case of their own, ARGB32 among them, get 8-bit RGBA.
    /// </summary>
    public static PixelFormat PixelFormatOf(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.ARGBFloat => PixelFormat.UncompressedR32G32B32A32,
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => PixelFormat.UncompressedR16G16B16A16,
        RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
        RenderTextureFormat.RHalf => PixelFormat.UncompressedR16,
        RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Makes a complete target, or null when the device cannot render into this format.</summary>
    public static unsafe GlTarget? Create(TargetDescriptor d)
    {
        // A null pointer allocates storage without filling it, so the pixels are undefined until
        // the first clear or draw. There is one mip level.
        var color = Rlgl.LoadTexture(null, d.Width, d.Height, PixelFormatOf(d.ColorFormat), 1);
        if (color == 0)
            return null;
        uint depth = 0;
        if (d.DepthBufferBits > 0)
            depth = Rlgl.LoadTextureDepth(d.Width, d.Height, false);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth != 0)
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Built before the completeness check so that Unload can free all the handles if the check
        // fails.
        var target = new GlTarget(d, color, depth, fbo);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            target.Unload();
            return null;
        }
        // Clamping keeps a shader that samples just past an edge from picking up pixels of the
        // opposite edge.
        GlNative.BindTexture(GlNative.Texture2D, color);
        GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureWrapS, GlNative.ClampToEdge);
        GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureWrapT, GlNative.ClampToEdge);
        GlNative.BindTexture(GlNative.Texture2D, 0);
        return target;
    }

    public void SetFilter(FilterMode filter)
    {
        if (filter == Filter)
            return;
        Filter = filter;
        var f = filter == FilterMode.Point ? GlNative.Nearest : GlNative.Linear;
        GlNative.BindTexture(GlNative.Texture2D, ColorTexture);
        GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureMinFilter, f);
        GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureMagFilter, f);
        GlNative.BindTexture(GlNative.Texture2D, 0);
    }

    /// <summary>Whether the two targets' colour images can trade places (same size and format).</summary>
    public bool ColorCompatible(GlTarget other) =>
        Width == other.Width && Height == other.Height && Descriptor.ColorFormat == other.Descriptor.ColorFormat;

    /// <summary>
    /// The two targets trade colour images (each keeps its own depth buffer and filter): what a copy from one
    /// to the other does when the source is not read again. Leaves no framebuffer bound.
    /// </summary>
    public static void SwapColor(GlTarget a, GlTarget b)
    {
        // GL stores the filter in the texture, so it travels with the image. Filter is swapped
        // too, to keep describing the texture now held, and then each side asks for its old filter
        // again. If a was Point and b Bilinear, a.Filter becomes Bilinear and SetFilter(Point)
        // sees a difference and updates GL; with equal filters both calls return early.
        var (filterA, filterB) = (a.Filter, b.Filter);
        (a.ColorTexture, b.ColorTexture) = (b.ColorTexture, a.ColorTexture);
        (a.Filter, b.Filter) = (b.Filter, a.Filter);
        a.Attach();
        b.Attach();
        a.SetFilter(filterA);
        b.SetFilter(filterB);
    }

    /// <summary>
    /// The framebuffer still refers to the old texture after a swap; without this, draws would land
    /// in the other target's image.
    /// </summary>
    private void Attach()
    {
        GlNative.BindFramebuffer(GlNative.Framebuffer, Framebuffer);
        GlNative.FramebufferTexture2D(GlNative.Framebuffer, GlNative.ColorAttachment0, GlNative.Texture2D, ColorTexture, 0);
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
    }

    public void Unload()
    {
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(ColorTexture);
        if (DepthTexture != 0)
            Rlgl.UnloadTexture(DepthTexture);
    }
}
