namespace Plat.Packages;

/// <summary>
/// Removes from a package's cache the bundles neither its active manifest nor the one waiting for its
/// download lists, and temporary files that no download will resume. Version files, manifests, completion
/// marks and the partial files of listed bundles stay.
/// </summary>
internal static class CacheCleaner
{
    private const string BundleSuffix = ".bundle";

    /// <summary>Clears off the main thread; the operation ends in a package step.</summary>
    public static Operation Start(PackageRuntime package)
    {
        var store = package.Store;
        if (store.Cache is not { } cache)
            return Succeeded();
        if (package.Active is not { } manifest)
            return Operation.Failed("Package '" + store.Package + "' has no active manifest, so nothing in its cache can be called unused");
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in manifest.Bundles.Concat(package.Pending?.Bundles ?? []))
            listed.Add(b.Name);
        var op = new Operation();
        PackageStep.RunOffThread(() => Task.FromResult(Clear(cache.Folder, listed)), removed =>
        {
            Plat.Engine.EngineLog.Info("Package cache of " + store.Package + ": " + removed + " unused files removed");
            op.Succeed();
        }, op.Fail);
        return op;
    }

    /// <summary>Removes the unused files of <paramref name="folder"/>; the number removed.</summary>
    public static int Clear(string folder, IReadOnlySet<string> listedBundles)
    {
        if (!Directory.Exists(folder))
            return 0;
        var removed = 0;
        var failures = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (!IsUnused(name, listedBundles))
                continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failures.Add(name + " (" + ex.Message + ")");
            }
        }
        if (failures.Count > 0)
            throw new PackageException(folder + ": could not remove " + string.Join(", ", failures));
        return removed;
    }

    private static bool IsUnused(string name, IReadOnlySet<string> listedBundles)
    {
        if (name.EndsWith(PackageCache.TempSuffix, StringComparison.Ordinal))
        {
            // A partial bundle of the active manifest is resumed by the next download; anything else half-written is dead.
            var target = name[..^PackageCache.TempSuffix.Length];
            return !listedBundles.Contains(target);
        }
        return name.EndsWith(BundleSuffix, StringComparison.Ordinal) && !listedBundles.Contains(name);
    }

    private static Operation Succeeded()
    {
        var op = new Operation();
        op.Succeed();
        return op;
    }
}
