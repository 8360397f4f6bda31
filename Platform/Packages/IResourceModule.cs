using Plat.Engine;

namespace Plat.Packages;

/// <summary>
/// The framework's resource module: packages, versions, manifests and asset loads. Every call is made on
/// the main thread; operations finish and callbacks run there, in the package step of a frame.
/// An empty package name selects <see cref="DefaultPackageName"/>.
/// </summary>
public interface IResourceModule
{
    /// <summary>"DefaultPackage" unless configured otherwise.</summary>
    string DefaultPackageName { get; }

    /// <summary>Where the packages' files come from.</summary>
    PlayMode PlayMode { get; }

    /// <summary>Whether resources may be updated while the game runs.</summary>
    bool UpdatableWhilePlaying { get; }

    /// <summary>The package version the launcher works with (set from the version request or the stored one).</summary>
    string PackageVersion { get; set; }

    /// <summary>The patch downloader created last; null before the first.</summary>
    PatchDownloader? Downloader { get; }

    /// <summary>Initialises a package; a package whose last initialisation failed starts afresh.</summary>
    Operation InitPackage(string packageName, bool alsoRequestVersionAndManifest);

    /// <summary>Asks the package's source for its current version text.</summary>
    PackageVersionOperation RequestPackageVersion(bool appendTimestamp = false, int timeoutSeconds = 60, string packageName = "");

    /// <summary>Makes the verified manifest of <paramref name="version"/> the package's active one.</summary>
    Operation UpdatePackageManifest(string version, int timeoutSeconds = 60, string packageName = "");

    /// <summary>The version of the package's active manifest; empty when there is none.</summary>
    string GetActiveVersion(string packageName = "");

    /// <summary>The active manifest's assets that carry <paramref name="tag"/>, in manifest order, each address once.</summary>
    AssetRecord[] FindAssetsByTag(string tag, string packageName = "");

    /// <summary>
    /// Loads an asset by address or full path. Exactly one callback runs, once, with <paramref name="location"/>:
    /// in a later package step, or before this call returns when the location is unknown or the asset already loaded.
    /// Higher priorities start first.
    /// </summary>
    void LoadAsset(string location, int priority, LoadCallbacks callbacks, object? userData, string packageName = "");

    /// <summary>Loads a text asset; the callback gets null when it fails (the module logs why).</summary>
    void LoadTextAsset(string location, Action<TextAsset?> callback, string packageName = "");

    /// <summary>Loads a text asset; null when it fails, after the module has logged why.</summary>
    ValueTask<TextAsset?> LoadTextAssetAsync(string location, CancellationToken ct, string packageName = "");

    /// <summary>
    /// The lower-case hex SHA-256 that the active manifest promises for the bytes of the asset at
    /// <paramref name="location"/>: its own hash, or (in a manifest without per-asset hashes) its bundle's hash
    /// when the asset is the bundle's whole content. Null when the location is unknown, no hash speaks for
    /// the asset's bytes alone, or the files are not packaged (editor simulation).
    /// </summary>
    string? GetAssetSha256(string location, string packageName = "");

    /// <summary>Releases one load of an asset; the last release destroys it.</summary>
    void UnloadAsset(object asset);

    /// <summary>Creates a downloader for the files of the active manifest not present locally; it becomes <see cref="Downloader"/>.</summary>
    PatchDownloader CreateDownloader(string packageName = "");

    /// <summary>Removes cached bundles the active manifest no longer lists.</summary>
    Operation ClearUnusedCache(string packageName = "");
}
