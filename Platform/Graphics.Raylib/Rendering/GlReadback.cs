/*
 * Both read paths bind a framebuffer, read its RGBA pixels into a managed array in one call, then
 * copy the rows in reverse order. ReadBytes gives bytes in the layout SavePng takes; Capture gives
 * floats, together with the format and filters GL reports for the colour texture.
 */
using Plat.Rendering;
using Raylib_cs;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>Reading targets back to the CPU: the one place where GL's bottom-up rows become top-down.</summary>
internal static unsafe class GlReadback
{
    public static byte[] ReadBytes(uint framebuffer, int width, int height)
    {
        var raw = new byte[width * height * 4];
        GlNative.BindFramebuffer(GlNative.Framebuffer, framebuffer);
        // Alignment 1 asks for rows without padding, which the stride of width * 4 relies on when
        // the rows are flipped.
        GlNative.PixelStorei(GlNative.PackAlignment, 1);
        fixed (byte* p = raw)
            GlNative.ReadPixels(0, 0, width, height, GlNative.Rgba, GlNative.UnsignedByte, p);
        return FlipRows(raw, width * 4, height);
    }

    public static CapturedTarget Capture(GlTarget t)
    {
        var raw = new float[t.Width * t.Height * 4];
        GlNative.BindFramebuffer(GlNative.Framebuffer, t.Framebuffer);
        GlNative.PixelStorei(GlNative.PackAlignment, 1);
        fixed (float* p = raw)
            GlNative.ReadPixels(0, 0, t.Width, t.Height, GlNative.Rgba, GlNative.Float, p);
        // These come from GL itself, so the capture holds what the driver uses beside what the
        // descriptor asked for.
        int internalFormat, min, mag;
        GlNative.BindTexture(GlNative.Texture2D, t.ColorTexture);
        GlNative.GetTexLevelParameteriv(GlNative.Texture2D, 0, GlNative.TextureInternalFormat, &internalFormat);
        GlNative.GetTexParameteriv(GlNative.Texture2D, GlNative.TextureMinFilter, &min);
        GlNative.GetTexParameteriv(GlNative.Texture2D, GlNative.TextureMagFilter, &mag);
        GlNative.BindTexture(GlNative.Texture2D, 0);
        var rows = new float[raw.Length];
        var stride = t.Width * 4;
        for (var y = 0; y < t.Height; y++)
            Array.Copy(raw, (t.Height - 1 - y) * stride, rows, y * stride, stride);
        return new CapturedTarget(t.Descriptor, t.Filter, internalFormat, min, mag, t.DepthTexture != 0, rows);
    }

    private static byte[] FlipRows(byte[] raw, int stride, int height)
    {
        var rows = new byte[raw.Length];
        // With height 3, output rows 0, 1 and 2 come from raw rows 2, 1 and 0.
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(raw, (height - 1 - y) * stride, rows, y * stride, stride);
        return rows;
    }

    public static void SavePng(string path, byte[] rgbaTopDown, int width, int height)
    {
        // GetFullPath gives a bare file name a directory too.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        fixed (byte* p = rgbaTopDown)
        {
            // The image only points into the managed array, so the export has to finish while the
            // array is pinned.
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib_cs.Raylib.ExportImage(image, path))
                throw new IOException("Could not write " + path);
        }
    }
}
