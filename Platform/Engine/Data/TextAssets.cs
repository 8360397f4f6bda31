namespace Plat.Engine;

/// <summary>Text assets of the assets folder by path, read once and shared.</summary>
public static class TextAssets
{
    private static readonly Dictionary<string, TextAsset> Cache = new(StringComparer.Ordinal);

    internal static void ClearCache() => Cache.Clear();

    /// <summary>The file at <paramref name="path"/> under the assets folder ("AssetRaw/DLL/GameLogic.dll.bytes"), or null when absent.</summary>
    public static TextAsset? Load(string path)
    {
        var full = AssetPath.Resolve(AppPaths.AssetsRoot, path);
        if (full is null || !File.Exists(full))
            return null;
        if (Cache.TryGetValue(full, out var cached) && cached.Alive())
            return cached;
        var asset = TextAsset.FromFile(full);
        Cache[full] = asset;
        return asset;
    }
}
