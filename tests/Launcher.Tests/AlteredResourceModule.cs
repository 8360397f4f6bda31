/*
 * Wraps a real resource module so that a test can replace the result of the package initialisation
 * or of a tag search and see which asset loads were requested. Members without a hook forward
 * straight to the wrapped module, so state such as the version and the downloader lives only
 * there. Calls the wrapped module makes on itself do not pass through this wrapper and are neither
 * altered nor recorded.
 */
using Plat.Engine;
using Plat.Packages;

namespace Launcher.Tests;

/// <summary>
/// The real resource module with one behaviour changed, for the launcher paths the module itself never
/// takes (an initialisation that throws, a tag list that names an address twice). Everything else,
/// loads included, is the real module's. It also records the loads it was asked for.
/// </summary>
public sealed class AlteredResourceModule(ResourceModule inner) : IResourceModule, IDisposable
{
    /// <summary>
    /// Null means the real initialisation runs. When set, it replaces the call entirely, so it must
    /// return an operation, throw, or call the real module itself.
    /// </summary>
    public Func<string, bool, Operation>? InitPackageOverride { get; init; }

    /// <summary>
    /// Receives the real search result and returns the list the caller will see. Null leaves the
    /// result as it is.
    /// </summary>
    public Func<AssetRecord[], AssetRecord[]>? TagListOverride { get; init; }

    /// <summary>
    /// Locations in the order they were asked for, repeats included. Only LoadAsset adds to it; the
    /// text asset loads pass through unrecorded.
    /// </summary>
    public List<string> LoadsAsked { get; } = new();

    public string DefaultPackageName => inner.DefaultPackageName;

    public PlayMode PlayMode => inner.PlayMode;

    public bool UpdatableWhilePlaying => inner.UpdatableWhilePlaying;

    public string PackageVersion => inner.PackageVersion;

    public string LastEnteredVersion
    {
        get => inner.LastEnteredVersion;
        set => inner.LastEnteredVersion = value;
    }

    public PackageSettings Settings => inner.Settings;

    public PatchDownloader? Downloader => inner.Downloader;

    /// <summary>
    /// The override is looked up on each call, so a retry goes through it again.
    /// </summary>
    public Operation InitPackage(string packageName, bool alsoRequestVersionAndManifest) =>
        InitPackageOverride is { } o ? o(packageName, alsoRequestVersionAndManifest) : inner.InitPackage(packageName, alsoRequestVersionAndManifest);

    public PackageVersionOperation RequestPackageVersion(bool appendTimestamp = false, int timeoutSeconds = 60, string packageName = "") =>
        inner.RequestPackageVersion(appendTimestamp, timeoutSeconds, packageName);

    public Operation UpdatePackageManifest(string version, int timeoutSeconds = 60, string packageName = "") =>
        inner.UpdatePackageManifest(version, timeoutSeconds, packageName);

    public Operation ActivateLocalVersion(string preferredVersion, string packageName = "") => inner.ActivateLocalVersion(preferredVersion, packageName);

    public string[] DamagedBundles(string packageName = "") => inner.DamagedBundles(packageName);

    public string GetActiveVersion(string packageName = "") => inner.GetActiveVersion(packageName);

    public AssetRecord[] FindAssetsByTag(string tag, string packageName = "")
    {
        // The real search runs even with an override set, so its exceptions still reach the
        // caller.
        var found = inner.FindAssetsByTag(tag, packageName);
        return TagListOverride is { } o ? o(found) : found;
    }

    public void LoadAsset(string location, int priority, LoadCallbacks callbacks, object? userData, string packageName = "")
    {
        // Recorded before forwarding, so a load that then fails or throws is still in the list.
        LoadsAsked.Add(location);
        inner.LoadAsset(location, priority, callbacks, userData, packageName);
    }

    public void LoadTextAsset(string location, Action<TextAsset?> callback, string packageName = "") =>
        inner.LoadTextAsset(location, callback, packageName);

    public ValueTask<TextAsset?> LoadTextAssetAsync(string location, CancellationToken ct, string packageName = "") =>
        inner.LoadTextAssetAsync(location, ct, packageName);

    public string? GetAssetSha256(string location, string packageName = "") => inner.GetAssetSha256(location, packageName);

    public void UnloadAsset(object asset) => inner.UnloadAsset(asset);

    public PatchDownloader CreateDownloader(string packageName = "") => inner.CreateDownloader(packageName);

    public Operation ClearUnusedCache(string packageName = "") => inner.ClearUnusedCache(packageName);

    /// <summary>
    /// Disposing the wrapper disposes the wrapped module, so whoever holds the wrapper need not
    /// dispose both.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
