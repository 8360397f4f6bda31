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
    public static List<BundleInfo> Missing(PackageManifest manifest, string builtInFolder, PackageCache cache)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var missing = new List<BundleInfo>();
        foreach (var b in manifest.Bundles)
        {
            if (!seen.Add(b.Name))
                continue;
            if (HasFile(Path.Combine(builtInFolder, b.Name), b.Size) || (!cache.IsDamaged(b.Name) && HasFile(cache.PathOf(b.Name), b.Size)))
                continue;
            missing.Add(b);
        }
        return missing;
    }

    private static bool HasFile(string path, long size)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == size;
    }
}
