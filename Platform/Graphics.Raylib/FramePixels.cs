using Plat.Engine;
using Raylib_cs;

namespace Plat.Graphics.Raylib;

/// <summary>The RGBA pixels of a frame or image, rows from the top.</summary>
public sealed class FramePixels
{
    public FramePixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes per pixel, row after row from the top-left corner.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y) from the top-left corner, channels in 0..1.</summary>
    public Engine.Color this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Engine.Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
        }
    }

    /// <summary>Reads an image file (PNG) into pixels.</summary>
    public static unsafe FramePixels Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("No image file here.", path);
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Data == null)
            throw new InvalidDataException("Not a readable image: " + path);
        try
        {
            return FromImage(image);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    internal static unsafe FramePixels FromImage(Image image)
    {
        var colors = Raylib_cs.Raylib.LoadImageColors(image);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
            return new FramePixels(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImageColors(colors);
        }
    }
}
