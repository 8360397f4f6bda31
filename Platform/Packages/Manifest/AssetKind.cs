namespace Plat.Packages;

/// <summary>What an asset's bytes become when it is loaded.</summary>
internal enum AssetKind
{
    /// <summary>A <see cref="Plat.Engine.TextAsset"/> (text and binary files alike).</summary>
    Text,
    /// <summary>A <see cref="Plat.Engine.Texture"/> holding the encoded image.</summary>
    Texture,
    /// <summary>A kind this client does not know; such a manifest is refused.</summary>
    Unknown,
}

internal static class AssetKinds
{
    public const string Text = "text";
    public const string Texture = "texture";

    public static bool TryParse(string kind, out AssetKind result)
    {
        switch (kind)
        {
            case Text:
                result = AssetKind.Text;
                return true;
            case Texture:
                result = AssetKind.Texture;
                return true;
            default:
                result = default;
                return false;
        }
    }

    /// <summary>The kind the collection gives a file: images become textures, everything else text.</summary>
    public static string ForFile(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? Texture : Text;
}
