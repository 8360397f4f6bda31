namespace Plat.Packages;

/// <summary>Which bundles of a manifest still have to come from the server.</summary>
internal static class DownloadPlan
{
    /// <summary>
    /// Bundles found neither in the built-in copy nor in the cache, each once. A bundle only ever gets its
    /// real name in the cache after its hash was checked and its bytes were synced to the disk, so a file of
    /// the right size there counts as verified without being read again. Loads check the bytes they read; a
    /// cached bundle that fails is marked damaged (<see cref="PackageCache.MarkDamaged"/>) and counts as
    /// missing here even where its removal failed.
    /// </summary>
    public static List<BundleInfo> Missing(PackageManifest manifest, string builtInFolder, PackageCache cache) =>
        Plan(manifest, builtInFolder, cache).Missing;

    /// <summary>
    /// <see cref="Missing"/>, with the cache folder's listing it was found from (null when the folder cannot be
    /// listed), so a downloader takes its partial files' lengths from the same listing.
    /// </summary>
    public static (List<BundleInfo> Missing, Dictionary<string, long>? CacheLengths) Plan(PackageManifest manifest, string builtInFolder, PackageCache cache)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var missing = new List<BundleInfo>();
        var builtIn = FileLengths(builtInFolder);
        var cached = FileLengths(cache.Folder);
        foreach (var b in manifest.Bundles)
        {
            if (!seen.Add(b.Name))
                continue;
            if (HasFile(builtIn, builtInFolder, b) || (!cache.IsDamaged(b.Name) && HasFile(cached, cache.Folder, b)))
                continue;
            missing.Add(b);
        }
        return (missing, cached);
    }

    /// <summary>
    /// The lengths of the files directly in <paramref name="folder"/> by name, from one listing instead of one
    /// look-up per file; empty when the folder does not exist, null when it cannot be listed.
    /// </summary>
    public static Dictionary<string, long>? FileLengths(string folder)
    {
        var lengths = new Dictionary<string, long>(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists)
                return lengths;
            foreach (var file in dir.EnumerateFiles())
                lengths[file.Name] = file.Length;
            return lengths;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static bool HasFile(Dictionary<string, long>? lengths, string folder, BundleInfo bundle)
    {
        if (lengths is not null)
            return lengths.TryGetValue(bundle.Name, out var length) && length == bundle.Size;
        var info = new FileInfo(Path.Combine(folder, bundle.Name));
        return info.Exists && info.Length == bundle.Size;
    }
}
