using System.Buffers.Binary;
using Plat.Engine;

namespace Plat.Packages;

/// <summary>Makes engine assets of checked bytes.</summary>
internal static class AssetFactory
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static EngineObject Create(AssetInfo info, byte[] bytes)
    {
        if (info.Kind == AssetKind.Text)
            return new TextAsset(info.AssetName, bytes);
        // The image header holds the size; the back end decodes the pixels when it uploads the texture.
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new PackageException(info.Path + ": not a PNG image");
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (width <= 0 || height <= 0)
            throw new PackageException(info.Path + ": the PNG image has no size");
        return new Texture(info.Path, bytes, width, height);
    }
}
