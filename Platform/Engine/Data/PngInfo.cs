using System.Buffers.Binary;

namespace Plat.Engine;

/// <summary>Reads a PNG's pixel size from its header chunk, without decoding the image.</summary>
public static class PngInfo
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the IHDR chunk; false when the bytes are not a PNG header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        // Signature (8), then the first chunk: length (4), type "IHDR" (4), width (4), height (4).
        if (header.Length < 24 || !header[..8].SequenceEqual(Signature))
            return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(header[8..]) != 13 || !header[12..16].SequenceEqual("IHDR"u8))
            return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
            return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>The size of a PNG file; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        Span<byte> buf = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            var n = f.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false);
            buf = buf[..n];
        }
        if (!TryReadSize(buf, out var w, out var h))
            throw new InvalidDataException("Not a PNG image: " + path);
        return (w, h);
    }
}
