/*
 * Keeps one PackageRuntime per package name and turns each call into background work whose result
 * or failure comes back through the callbacks given to PackageStep.RunOffThread. A package has to
 * pass InitPackage first; version requests, manifest updates, local activation, downloaders and
 * loads are refused until its state is Ready. The usual path is InitPackage,
 * RequestPackageVersion, UpdatePackageManifest, a download when the new manifest was left pending,
 * and then loads, which resolve against the active manifest. The dictionary and the package states
 * have no locks, so they rely on being touched from the main thread only.
 */
using Plat.Engine;

namespace Plat.Packages;

/// <summary>
/// The resource module over the package manager: initialisation, version and manifest requests and asset
/// loads for each play mode. Call it on the main thread; file and network work runs on the thread pool
/// and its results are applied in the package step of a frame.
/// </summary>
public sealed class ResourceModule : IResourceModule, IDisposable
{
    private readonly PackageSettings _settings;
    /// <summary>
    /// Keyed by resolved name, case-sensitively. A failed package keeps its entry until the next
    /// InitPackage overwrites it, so finding an entry does not mean the package is usable; check
    /// its state as well.
    /// </summary>
    private readonly Dictionary<string, PackageRuntime> _packages = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the Http property is first read, and again after Dispose.
    /// </summary>
    private HttpClient? _http;

    /// <summary>Creates the module; folders are read from <see cref="AppPaths"/> when a package is initialised.</summary>
    public ResourceModule(PackageSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public string DefaultPackageName => _settings.DefaultPackageName;

    public PlayMode PlayMode => _settings.PlayMode;

    public bool UpdatableWhilePlaying => _settings.UpdatableWhilePlaying;

    public string PackageVersion => GetActiveVersion();

    /// <summary>
    /// Not set anywhere in this class: the caller assigns it, and UpdatePackageManifest hands it to
    /// the store when loading a manifest.
    /// </summary>
    public string LastEnteredVersion { get; set; } = "";

    /// <summary>
    /// Null until CreateDownloader first succeeds; each later call replaces the reference.
    /// </summary>
    public PatchDownloader? Downloader { get; private set; }

    /// <summary>The settings the module was made with.</summary>
    public PackageSettings Settings => _settings;

    /// <summary>
    /// Reads and checks the built-in copy of the default package the way its initialisation will, keeping
    /// nothing: run on a pool thread at start, it loads the code that initialisation needs. A fault is left
    /// for the initialisation to report.
    /// </summary>
    public static async Task WarmUpBuiltInAsync(PackageSettings settings)
    {
        var name = settings.DefaultPackageName;
        // A name that breaks the rules ends the warm-up silently; InitPackage makes the same check
        // and reports it as a failed operation.
        if (!NameRules.IsSafe(name))
            return;
        // The null stands where InitPackage may pass a RemoteFiles, so this check has no server
        // source in any play mode.
        var store = new PackageStore(name, settings, null, AppPaths.BuiltInReadOnly, AppPaths.PersistentData, AppPaths.AssetsRoot);
        try
        {
            await store.CheckBuiltInSignatureAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is PackageException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
        }
    }

    /// <summary>
    /// What happens depends on the entry already held: a running initialisation is joined, a ready
    /// package is kept, and a failed or unknown one gets a new store and runtime. Problems are
    /// reported through the returned operation.
    /// </summary>
    public Operation InitPackage(string packageName, bool alsoRequestVersionAndManifest)
    {
        var name = Resolve(packageName);
        if (!NameRules.IsSafe(name))
            return Operation.Failed(NameRules.Explain("package name", name));
        if (_packages.TryGetValue(name, out var existing))
        {
            // The joined operation follows the first caller's flag: if that call passed false and
            // this one passes true, no version is requested here.
            if (existing.State == PackageState.Initialising)
                return existing.InitOperation!;
            // A ready package is not initialised again; with the flag set, only the version
            // request and manifest update are repeated.
            if (existing.State == PackageState.Ready)
                return alsoRequestVersionAndManifest ? UpdateToCurrentVersion(name) : Succeeded();
        }

        // Only Host and Web get a remote source; the other modes pass null.
        var store = new PackageStore(name, _settings, _settings.PlayMode is PlayMode.Host or PlayMode.Web ? new RemoteFiles(_settings, Http) : null,
            AppPaths.BuiltInReadOnly, AppPaths.PersistentData, AppPaths.AssetsRoot);
        var package = new PackageRuntime(store, _settings.MaxParallelLoads);
        // Registered before the work starts, so that a second call made meanwhile finds this
        // runtime and its InitOperation instead of starting another.
        _packages[name] = package;
        var op = new Operation();
        package.InitOperation = op;
        PackageStep.RunOffThread(
            () => store.InitAsync(CancellationToken.None),
            manifest =>
            {
                package.Active = manifest;
                package.State = PackageState.Ready;
                // The state is already Ready at this point, which UpdateToCurrentVersion needs,
                // since its requests go through TryGetReady.
                if (!alsoRequestVersionAndManifest)
                {
                    op.Succeed();
                    return;
                }
                // The caller's operation now ends as the update ends. If the update fails, the
                // operation fails although the package stays Ready with the manifest from its
                // initialisation, and a later InitPackage takes the Ready branch.
                var update = UpdateToCurrentVersion(name);
                update.Completed += u => Forward(u, op);
            },
            error =>
            {
                // A failed package is replaced by a fresh one on the next InitPackage.
                package.State = PackageState.Failed;
                op.Fail(error);
            });
        return op;
    }

    /// <summary>
    /// Asks the package's source which version it offers and changes nothing in the package. A
    /// package that is not ready gives an operation that has already failed, not an exception.
    /// </summary>
    public PackageVersionOperation RequestPackageVersion(bool appendTimestamp = false, int timeoutSeconds = 60, string packageName = "")
    {
        var op = new PackageVersionOperation();
        if (!TryGetReady(packageName, out var package, out var error))
        {
            op.Fail(error);
            return op;
        }
        var timeout = Timeout(timeoutSeconds);
        PackageStep.RunOffThread(() => package.Store.RequestVersionAsync(appendTimestamp, timeout, CancellationToken.None), v => op.Succeed(v), failure =>
        {
            EngineLog.Warning("Package " + package.Store.Package + ": the version its source offers could not be read: " + failure);
            op.Fail(failure);
        });
        return op;
    }

    /// <summary>
    /// Success means the manifest was loaded, not that the version is in use: with files still
    /// missing it goes to Pending, and loads keep resolving against the old Active manifest.
    /// </summary>
    public Operation UpdatePackageManifest(string version, int timeoutSeconds = 60, string packageName = "")
    {
        if (!TryGetReady(packageName, out var package, out var error))
            return Operation.Failed(error);
        if (!NameRules.IsSafe(version))
            return Operation.Failed(NameRules.Explain("version", version));
        var op = new Operation();
        var timeout = Timeout(timeoutSeconds);
        var store = package.Store;
        // Read here, on the calling thread, so the worker uses the value as it was when the update
        // was requested.
        var lastEntered = LastEnteredVersion;
        PackageStep.RunOffThread(
            async () =>
            {
                var manifest = await store.LoadManifestAsync(version, lastEntered, timeout, CancellationToken.None).ConfigureAwait(false);
                // In host mode a version is used only once the device wholly has it; until then it waits for a download.
                if (store.Cache is not { } cache)
                    return (Manifest: manifest, Complete: true);
                // With a cache, the manifest's files are looked for in the built-in folder and the
                // cache. Three missing files give Complete = false, so the store is not activated
                // and the manifest waits as Pending; none missing gives true.
                var complete = DownloadPlan.Missing(manifest, store.BuiltInFolder, cache).Count == 0;
                // Activation comes before the main-thread callback sets Active, so if it throws,
                // the operation fails and the running game keeps its previous manifest.
                if (complete)
                    store.Activate(manifest);
                return (Manifest: manifest, Complete: complete);
            },
            result =>
            {
                // A result for a runtime that has since been replaced is dropped, yet the
                // operation still succeeds.
                if (IsCurrent(package))
                {
                    if (result.Complete)
                    {
                        package.Active = result.Manifest;
                        package.Pending = null;
                    }
                    else
                    {
                        package.Pending = result.Manifest;
                    }
                }
                op.Succeed();
            },
            failure =>
            {
                EngineLog.Warning("Package " + store.Package + ": version " + version + " cannot be used: " + failure);
                op.Fail(failure);
            });
        return op;
    }

    /// <summary>
    /// Switches to a version already complete on the device. The store may choose another than the
    /// preferred one, which still counts as success; the operation fails when it finds none.
    /// </summary>
    public Operation ActivateLocalVersion(string preferredVersion, string packageName = "")
    {
        if (!TryGetReady(packageName, out var package, out var error))
            return Operation.Failed(error);
        var op = new Operation();
        var store = package.Store;
        PackageStep.RunOffThread(
            async () =>
            {
                var manifest = await store.LocalCompleteAsync(preferredVersion, CancellationToken.None).ConfigureAwait(false)
                    ?? throw new PackageException("No version of package " + store.Package + " is complete on this device");
                // Without a cache there is nothing to activate on disk, and only Active changes.
                if (store.Cache is not null)
                    store.Activate(manifest);
                return manifest;
            },
            manifest =>
            {
                if (IsCurrent(package))
                {
                    package.Active = manifest;
                    package.Pending = null;
                }
                // The texts are compared exactly, so a preferred "1.2.0" answered by "1.1.0" logs
                // the warning, and so would "1.2" answered by "1.2.0".
                if (!string.Equals(manifest.Version, preferredVersion, StringComparison.Ordinal))
                    EngineLog.Warning("Package " + store.Package + ": version " + preferredVersion + " is not complete on this device; version " + manifest.Version + " is used");
                op.Succeed();
            },
            op.Fail);
        return op;
    }

    /// <summary>
    /// Empty for an unknown package and for one whose store has no cache.
    /// </summary>
    public string[] DamagedBundles(string packageName = "") =>
        _packages.TryGetValue(Resolve(packageName), out var p) && p.Store.Cache is { } cache ? cache.Damaged() : [];

    /// <summary>
    /// Looks only at the active manifest, not at the package state; a pending version is not
    /// reported.
    /// </summary>
    public string GetActiveVersion(string packageName = "") =>
        _packages.TryGetValue(Resolve(packageName), out var p) && p.Active is { } m ? m.Version : "";

    public AssetRecord[] FindAssetsByTag(string tag, string packageName = "") =>
        _packages.TryGetValue(Resolve(packageName), out var p) && p.State == PackageState.Ready && p.Active is { } m
            ? m.FindByTag(tag)
            : [];

    public void LoadAsset(string location, int priority, LoadCallbacks callbacks, object? userData, string packageName = "")
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        Load(location, priority, new CallbackLoadRequest(location, callbacks, userData), packageName, textOnly: false);
    }

    public void LoadTextAsset(string location, Action<TextAsset?> callback, string packageName = "")
    {
        ArgumentNullException.ThrowIfNull(callback);
        Load(location, 0, new TextLoadRequest(location, callback), packageName, textOnly: true);
    }

    /// <summary>
    /// Wraps the callback load in an awaitable operation. Cancelling does not shorten the wait: the
    /// token is looked at only once the load has ended, and a cancelled call then returns null and
    /// does not throw.
    /// </summary>
    public async ValueTask<TextAsset?> LoadTextAssetAsync(string location, CancellationToken ct, string packageName = "")
    {
        var op = new Operation<TextAsset?>();
        LoadTextAsset(location, asset =>
        {
            if (asset is null)
                op.Fail("load failed");
            else
                op.Succeed(asset);
        }, packageName);
        await op;
        if (!ct.IsCancellationRequested)
            return op.Result;
        // The caller gave up while the load ran: the asset is not handed out, so its load is released.
        if (op.Result is { } loaded)
            UnloadAsset(loaded);
        EngineLog.Warning("Text asset load of '" + location + "' was cancelled");
        return null;
    }

    /// <summary>
    /// Null when no hash can be vouched for: unknown package, no active manifest, unknown asset, or
    /// a bundle index outside the manifest's list.
    /// </summary>
    public string? GetAssetSha256(string location, string packageName = "")
    {
        if (location is null || !_packages.TryGetValue(Resolve(packageName), out var p) || p.Active is not { } manifest)
            return null;
        if (manifest.Find(location) is not { Bundle: >= 0 } info || info.Bundle >= manifest.Bundles.Length)
            return null;
        if (info.Sha256 is not null)
            return info.Sha256;
        // An asset of 500 bytes at offset 0 in a bundle of 500 gets the bundle's hash; in a bundle
        // of 800 it gets null.
        var bundle = manifest.Bundles[info.Bundle];
        // A bundle's hash speaks for the asset's own bytes only when the asset fills the bundle.
        return info.Offset == 0 && info.Length == bundle.Size ? bundle.Sha256 : null;
    }

    /// <summary>
    /// The caller names no package, so each loader is asked in turn until one recognises the
    /// object.
    /// </summary>
    public void UnloadAsset(object asset)
    {
        if (asset is null)
            return;
        foreach (var p in _packages.Values)
        {
            if (p.Loader.Unload(asset))
                return;
        }
        EngineLog.Warning("UnloadAsset: '" + asset + "' was not loaded by the resource module");
    }

    /// <summary>
    /// Returns a downloader, not an operation, so a package that is not ready is reported by an
    /// exception here.
    /// </summary>
    public PatchDownloader CreateDownloader(string packageName = "")
    {
        if (!TryGetReady(packageName, out var package, out var error))
            throw new PackageException(error);
        Downloader = PatchDownloads.Create(package, _settings, () => Http);
        return Downloader;
    }

    public Operation ClearUnusedCache(string packageName = "") =>
        TryGetReady(packageName, out var package, out var error) ? CacheCleaner.Start(package) : Operation.Failed(error);

    /// <summary>Assets of a package loaded and not yet released (for diagnostics and tests).</summary>
    public int LoadedAssetCount(string packageName = "") =>
        _packages.TryGetValue(Resolve(packageName), out var p) ? p.Loader.LoadedCount : 0;

    public void Dispose()
    {
        _http?.Dispose();
        _http = null;
    }

    /// <summary>
    /// Created on first use and then shared, so a module that never needs the server opens no
    /// client.
    /// </summary>
    private HttpClient Http => _http ??= RemoteFiles.CreateClient(_settings);

    /// <summary>
    /// Null and empty both select the default package; lookups must go through here or they would
    /// miss it.
    /// </summary>
    private string Resolve(string? packageName) => string.IsNullOrEmpty(packageName) ? _settings.DefaultPackageName : packageName;

    /// <summary>
    /// Compares the object, not just the name, because InitPackage can put a new runtime under the
    /// same name while older work is still running.
    /// </summary>
    private bool IsCurrent(PackageRuntime package) =>
        _packages.TryGetValue(package.Store.Package, out var current) && ReferenceEquals(current, package);

    /// <summary>
    /// On false, package may be null or a runtime that is still initialising or failed, so callers
    /// use it only after true.
    /// </summary>
    private bool TryGetReady(string packageName, out PackageRuntime package, out string error)
    {
        var name = Resolve(packageName);
        if (_packages.TryGetValue(name, out package!) && package.State == PackageState.Ready)
        {
            error = "";
            return true;
        }
        error = NameRules.IsSafe(name)
            ? "Package '" + name + "' is not initialised"
            : NameRules.Explain("package name", name);
        return false;
    }

    /// <summary>
    /// Shared path of both load methods. Each refusal goes to the request with its own status:
    /// NotReady without a usable manifest, NotExist for an unknown location, Failed for the wrong
    /// kind.
    /// </summary>
    private void Load(string location, int priority, LoadRequest request, string packageName, bool textOnly)
    {
        if (!TryGetReady(packageName, out var package, out var error) || package.Active is not { } manifest)
        {
            // The error is empty when the package is ready but has no active manifest, hence the
            // second text.
            request.Fail(LoadStatus.NotReady, error.Length > 0 ? error : "Package '" + Resolve(packageName) + "' has no manifest yet");
            return;
        }
        var info = location is null ? null : manifest.Find(location);
        if (info is null)
        {
            request.Fail(LoadStatus.NotExist, "'" + location + "' is not an asset of package '" + manifest.Package + "' version " + manifest.Version);
            return;
        }
        // Checked before the loader is called, so a wrong kind costs no file read.
        if (textOnly && info.Kind != AssetKind.Text)
        {
            request.Fail(LoadStatus.Failed, "'" + location + "' is a " + info.KindText + " asset, not a text asset");
            return;
        }
        // The range check guards only the bundle name in the log line; an asset with an index
        // outside the list still goes to the loader.
        if (info.Bundle >= 0 && info.Bundle < manifest.Bundles.Length)
            LogHub.Write(LogChannel.Engine, LogLevel.Debug, "'" + location + "' resolves against " + manifest.Package + " version " + manifest.Version + ", bundle " + manifest.Bundles[info.Bundle].Name);
        package.Loader.Load(manifest, info, priority, request);
    }

    /// <summary>
    /// Chains the two requests, each with its own 60 seconds. A failed version request ends the
    /// chain, and its error becomes the result.
    /// </summary>
    private Operation UpdateToCurrentVersion(string name)
    {
        var op = new Operation();
        var version = RequestPackageVersion(false, 60, name);
        version.Completed += _ =>
        {
            if (version.Status != OpStatus.Succeeded)
            {
                op.Fail(version.Error);
                return;
            }
            UpdatePackageManifest(version.PackageVersion, 60, name).Completed += m => Forward(m, op);
        };
        return op;
    }

    private static void Forward(Operation from, Operation to)
    {
        if (from.Status == OpStatus.Succeeded)
            to.Succeed();
        else
            to.Fail(from.Error);
    }

    private static Operation Succeeded()
    {
        var op = new Operation();
        op.Succeed();
        return op;
    }

    /// <summary>
    /// Zero and negative values become 60 seconds: 0 and -5 both give 60, while 10 stays 10.
    /// </summary>
    private static TimeSpan Timeout(int seconds) =>
        TimeSpan.FromSeconds(seconds > 0 ? seconds : 60);
}
