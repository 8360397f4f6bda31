namespace Plat.Engine;

/// <summary>Sprites from PNG files under the assets folder, one shared sprite per file.</summary>
/// <remarks>Only the size is read here; the back end uploads the pixels when the texture is first drawn.</remarks>
public static class SpriteLoader
{
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    internal static void ClearCache() => Cache.Clear();

    /// <summary>
    /// The sprite of a PNG by its path under the assets folder ("Art/bar.png"); a path without extension
    /// is looked up as a PNG in the resources folder ("Art/bar" → "Resources/Art/bar.png").
    /// Null when there is no such file; <see cref="InvalidDataException"/> when the file is not a PNG.
    /// </summary>
    public static Sprite? Load(string path)
    {
        var full = Locate(path);
        if (full is null)
            return null;
        if (Cache.TryGetValue(full, out var cached) && cached.Alive() && cached.Texture.Alive())
            return cached;
        var (w, h) = PngInfo.ReadSize(full);
        var texture = new Texture(full, w, h);
        var sprite = new Sprite(texture, new RectF(0, 0, w, h));
        Cache[full] = sprite;
        return sprite;
    }

    private static string? Locate(string path)
    {
        var root = AppPaths.AssetsRoot;
        var direct = AssetPath.Resolve(root, path);
        if (direct is not null && File.Exists(direct))
            return direct;
        if (Path.HasExtension(path))
            return null;
        var inResources = AssetPath.Resolve(Path.Combine(root, "Resources"), path + ".png");
        return inResources is not null && File.Exists(inResources) ? inResources : null;
    }
}
