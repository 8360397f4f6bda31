namespace Plat.Packages;

/// <summary>Creates downloaders and clears caches for the resource module.</summary>
internal static class PatchDownloads
{
    /// <summary>
    /// A downloader of the missing bundles of the manifest waiting for them (else the active one); outside
    /// host mode files never come from a patch server, so it has none. The manifest is activated when the
    /// download succeeds, or here when nothing is missing.
    /// </summary>
    /// <exception cref="PackageException">The package has no manifest to download against, or the cache cannot record it.</exception>
    public static PatchDownloader Create(PackageRuntime package, PackageSettings settings, Func<HttpClient> http)
    {
        var store = package.Store;
        if (store.Mode != PlayMode.Host || store.Cache is null)
            return new PatchDownloader(store.Package, [], null, null);
        if ((package.Pending ?? package.Active) is not { } target)
            throw new PackageException("Package '" + store.Package + "' has no active manifest: update the manifest before creating a downloader");
        var (missing, cacheLengths) = DownloadPlan.Plan(target, store.BuiltInFolder, store.Cache);
        if (missing.Count == 0)
        {
            if (!ReferenceEquals(target, package.Active))
                store.Activate(target);
            Activated(package, target);
            return new PatchDownloader(store.Package, [], null, null);
        }
        if (string.IsNullOrWhiteSpace(settings.HostUrl))
            throw new PackageException("Package '" + store.Package + "': no server address is configured (HostUrl)");
        return new PatchDownloader(store.Package, missing, store.Cache, DownloadOptions.From(settings, http()), cacheLengths)
        {
            ActivateOffThread = () => store.Activate(target),
            Activated = () => Activated(package, target),
        };
    }

    private static void Activated(PackageRuntime package, PackageManifest target)
    {
        package.Active = target;
        if (ReferenceEquals(package.Pending, target))
            package.Pending = null;
    }
}
