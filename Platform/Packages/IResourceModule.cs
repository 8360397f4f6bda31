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

    /// <summary>
    /// The version of the default package's active manifest: what loads resolve against. It changes only
    /// when a version is activated (a manifest update whose bundles are all present, a finished download,
    /// <see cref="ActivateLocalVersion"/>); empty before the package is initialised.
    /// </summary>
    string PackageVersion { get; }

    /// <summary>
    /// The version the game was last entered with, empty for none: a manifest update to a lower version is
    /// refused unless its signed manifest allows the downgrade.
    /// </summary>
    string LastEnteredVersion { get; set; }

    /// <summary>The settings the module was made with, command-line overrides included.</summary>
    PackageSettings Settings { get; }

    /// <summary>The patch downloader created last; null before the first.</summary>
    PatchDownloader? Downloader { get; }

    /// <summary>Initialises a package; a package whose last initialisation failed starts afresh.</summary>
    Operation InitPackage(string packageName, bool alsoRequestVersionAndManifest);

    /// <summary>Asks the package's source for its current version text.</summary>
    PackageVersionOperation RequestPackageVersion(bool appendTimestamp = false, int timeoutSeconds = 60, string packageName = "");

    /// <summary>
    /// Fetches and verifies the manifest of <paramref name="version"/>. It becomes the active one at once when
    /// every bundle it needs is present; otherwise it waits, kept, for the next downloader, whose success
    /// activates it.
    /// </summary>
    Operation UpdatePackageManifest(string version, int timeoutSeconds = 60, string packageName = "");

    /// <summary>
    /// Activates the newest version the device wholly has: <paramref name="preferredVersion"/> when all its
    /// bundles are present, else the newest complete version in the cache, else the built-in version. Fails
    /// when none is complete. Nothing is fetched.
    /// </summary>
    Operation ActivateLocalVersion(string preferredVersion, string packageName = "");

    /// <summary>Cached bundles whose bytes failed their check in this run and that have not been fetched again.</summary>
    string[] DamagedBundles(string packageName = "");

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

    /// <summary>
    /// Creates a downloader for the files not present locally of the manifest waiting for them (or else the
    /// active one); it becomes <see cref="Downloader"/>. Its success activates that manifest; with nothing to
    /// fetch the manifest is activated at once.
    /// </summary>
    PatchDownloader CreateDownloader(string packageName = "");

    /// <summary>Removes cached bundles the active manifest no longer lists.</summary>
    Operation ClearUnusedCache(string packageName = "");
}
