namespace Plat.Packages;

/// <summary>Creates downloaders and clears caches for the resource module.</summary>
internal static class PatchDownloads
{
    /// <summary>A downloader of the package's missing bundles; outside host mode files never come from a patch server, so it has none.</summary>
    /// <exception cref="PackageException">The package has no active manifest to download against.</exception>
    public static PatchDownloader Create(PackageRuntime package, PackageSettings settings, Func<HttpClient> http)
    {
        var store = package.Store;
        if (store.Mode != PlayMode.Host || store.Cache is null)
            return new PatchDownloader(store.Package, [], null, null);
        if (package.Active is not { } manifest)
            throw new PackageException("Package '" + store.Package + "' has no active manifest: update the manifest before creating a downloader");
        if (string.IsNullOrWhiteSpace(settings.HostUrl))
            throw new PackageException("Package '" + store.Package + "': no server address is configured (HostUrl)");
        var missing = DownloadPlan.Missing(manifest, store.BuiltInFolder, store.Cache);
        return new PatchDownloader(store.Package, missing, store.Cache, missing.Count > 0 ? DownloadOptions.From(settings, http()) : null);
    }
}
