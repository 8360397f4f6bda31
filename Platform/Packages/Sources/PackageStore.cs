using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Plat.Engine;

namespace Plat.Packages;

/// <summary>
/// Where one package's files come from in the current play mode, and the checks they pass on the way.
/// Every method but <see cref="Activate"/> runs off the main thread; none touches module state; failures
/// are <see cref="PackageException"/>s.
/// </summary>
internal sealed class PackageStore
{
    /// <summary>The version text editor simulation answers.</summary>
    public const string SimulatedVersion = "Simulate";

    private const long MaxVersionFileBytes = 4096;
    private const long MaxSignatureBytes = 4096;

    private readonly PackageSettings _settings;
    /// <summary>
    /// Null when the module runs in a mode without a server; go through the Remote property, which
    /// turns that into a PackageException.
    /// </summary>
    private readonly RemoteFiles? _remote;
    private readonly string _assetsRoot;

    public PackageStore(string package, PackageSettings settings, RemoteFiles? remote, string builtInRoot, string persistentRoot, string assetsRoot)
    {
        Package = package;
        _settings = settings;
        _remote = remote;
        _assetsRoot = assetsRoot;
        Mode = settings.PlayMode;
        BuiltInFolder = PackageFiles.BuiltInFolder(builtInRoot, package);
        // Only host mode has a cache, so a non-null Cache doubles as the test for host mode in
        // ReadBundleAsync.
        Cache = Mode == PlayMode.Host ? new PackageCache(PackageFiles.CacheFolder(persistentRoot, package)) : null;
    }

    public string Package { get; }
    public PlayMode Mode { get; }
    public string BuiltInFolder { get; }

    /// <summary>The cache; host mode only.</summary>
    public PackageCache? Cache { get; }

    private bool UsesBuiltIn => Mode is PlayMode.Offline or PlayMode.Custom or PlayMode.Host;

    /// <summary>The manifest that is active once the package is initialised; null when there is none yet.</summary>
    public async Task<PackageManifest?> InitAsync(CancellationToken ct)
    {
        switch (Mode)
        {
            case PlayMode.EditorSimulation:
                return SimulatedManifest();
            case PlayMode.Web:
                return null;
            case PlayMode.Host:
                return await LocalCompleteAsync(await CachedActiveVersionAsync(ct).ConfigureAwait(false), ct).ConfigureAwait(false);
            default:
                return await BuiltInManifestAsync(await BuiltInVersionAsync(ct).ConfigureAwait(false), ct).ConfigureAwait(false);
        }
    }

    /// <summary>The package version its source offers now.</summary>
    public async Task<string> RequestVersionAsync(bool appendTimestamp, TimeSpan timeout, CancellationToken ct)
    {
        switch (Mode)
        {
            case PlayMode.EditorSimulation:
                return SimulatedVersion;
            case PlayMode.Host:
            case PlayMode.Web:
                var file = PackageFiles.VersionFile(Package);
                var bytes = await Remote.GetAsync(file, timeout, MaxVersionFileBytes, appendTimestamp, ct).ConfigureAwait(false);
                // The address only labels the source in ParseVersion's error texts.
                return ParseVersion(bytes, _settings.BaseUrl(false) + file);
            default:
                return await BuiltInVersionAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The verified manifest of <paramref name="version"/>. In host mode a downloaded one is kept in the cache,
    /// so a download resumes without fetching it again, but nothing names it the cache's version here: that
    /// takes <see cref="Activate"/> once its bundles are all present. A served version lower than
    /// <paramref name="lastEntered"/> is refused unless its signed manifest allows the downgrade.
    /// </summary>
    public async Task<PackageManifest> LoadManifestAsync(string version, string lastEntered, TimeSpan timeout, CancellationToken ct)
    {
        switch (Mode)
        {
            case PlayMode.EditorSimulation:
                return SimulatedManifest();
            case PlayMode.Web:
                return (await RemoteManifestAsync(version, timeout, lastEntered, ct).ConfigureAwait(false)).Parsed;
            case PlayMode.Host:
                var cached = await TryCachedManifestAsync(version, ct).ConfigureAwait(false);
                if (cached is not null)
                    return RefuseDowngrade(cached, lastEntered);
                if (File.Exists(BuiltInPath(PackageFiles.ManifestFile(Package, version))))
                    return RefuseDowngrade(await BuiltInManifestAsync(version, ct).ConfigureAwait(false), lastEntered);
                var remote = await RemoteManifestAsync(version, timeout, lastEntered, ct).ConfigureAwait(false);
                StoreInCache(remote.Manifest, remote.Signature, version);
                return remote.Parsed;
            default:
                return await BuiltInManifestAsync(version, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The newest version this device wholly has, verified: <paramref name="preferred"/> when all its bundles
    /// are present, else the newest version the cache marks complete whose bundles are still all present,
    /// else the built-in version. Null when there is none (no built-in copy, nothing complete). Nothing is
    /// fetched and no bundle is read: presence is the files' names and sizes.
    /// </summary>
    public async Task<PackageManifest?> LocalCompleteAsync(string? preferred, CancellationToken ct)
    {
        var tried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var version in Candidates(preferred))
        {
            if (!tried.Add(version))
                continue;
            var manifest = await TryLocalManifestAsync(version, ct).ConfigureAwait(false);
            if (manifest is null)
                continue;
            var missing = Cache is null ? 0 : DownloadPlan.Missing(manifest, BuiltInFolder, Cache).Count;
            if (missing == 0)
                return manifest;
            EngineLog.Warning("Package " + Package + " version " + version + " is not complete on this device (" + missing.ToString(CultureInfo.InvariantCulture) + " bundles missing), so it is not used");
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="manifest"/>, whose bundles are all present, the cache's version: downloaded files
    /// still waiting for their batch's sync are made durable, then the version is marked complete, then the
    /// version file names it. Host mode only; small files, and a sync only when a download left files waiting.
    /// </summary>
    /// <exception cref="PackageException">The cache could not sync the files or record the version; nothing was marked.</exception>
    public void Activate(PackageManifest manifest)
    {
        var cache = Cache!;
        var version = manifest.Version;
        try
        {
            cache.FlushVerified();
            cache.WriteAtomically(PackageFiles.CompleteMarkFile(Package, version), Encoding.UTF8.GetBytes(version));
            cache.WriteAtomically(PackageFiles.VersionFile(Package), Encoding.UTF8.GetBytes(version));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackageException(cache.Folder + ": could not record version " + version + " in the cache: " + ex.Message);
        }
    }

    /// <summary>The checked bytes of a bundle: from the built-in copy, the cache or (web mode) the server.</summary>
    public async Task<byte[]> ReadBundleAsync(BundleInfo bundle, CancellationToken ct)
    {
        var local = await ReadLocalCopyAsync(bundle, async path => Check(await ReadLocalAsync(path, ct).ConfigureAwait(false), bundle)).ConfigureAwait(false);
        if (local is not null)
            return local;
        if (Cache is not null)
            throw new PackageException("Bundle " + bundle.Name + " is neither in the built-in copy (" + BuiltInFolder + ") nor in the cache (" + Cache.Folder + "): it has not been downloaded");
        if (Mode == PlayMode.Web)
        {
            var bytes = await Remote.GetAsync(bundle.Name, TimeSpan.FromSeconds(Math.Max(1, _settings.BundleTimeoutSeconds)), bundle.Size, false, ct).ConfigureAwait(false);
            return Check(bytes, bundle).OrThrow(_settings.BaseUrl(false) + bundle.Name);
        }
        throw new PackageException("Bundle " + bundle.Name + " is missing from the built-in copy: " + BuiltInPath(bundle.Name));
    }

    /// <summary>
    /// The checked bytes of one asset whose manifest gives its own hash: only its range of the bundle is read,
    /// from the built-in copy or the cache, and hashed. A cached bundle whose range fails is marked damaged, so
    /// the next download plan fetches it again. Other assets, and web mode, go through <see cref="ReadBundleAsync"/>.
    /// </summary>
    public async Task<byte[]> ReadAssetAsync(BundleInfo bundle, AssetInfo asset, CancellationToken ct)
    {
        if (asset.Sha256 is not null && Mode != PlayMode.Web)
        {
            var local = await ReadLocalCopyAsync(bundle, path => ReadRangeAsync(path, bundle, asset, ct)).ConfigureAwait(false);
            if (local is not null)
                return local;
        }
        // Not there: the bundle read says where it was looked for.
        return Slice(await ReadBundleAsync(bundle, ct).ConfigureAwait(false), asset);
    }

    /// <summary>An asset's bytes out of its checked bundle; an asset that is its whole bundle keeps the bundle's array.</summary>
    public static byte[] Slice(byte[] bundle, AssetInfo asset) =>
        asset.Offset == 0 && asset.Length == bundle.LongLength ? bundle : bundle.AsSpan((int)asset.Offset, (int)asset.Length).ToArray();

    /// <summary>An editor-simulation asset's bytes, straight from its file.</summary>
    public static Task<byte[]> ReadSourceAsync(AssetInfo asset, CancellationToken ct) =>
        ReadLocalAsync(asset.SourceFile!, ct);

    private RemoteFiles Remote => _remote ?? throw new PackageException("No server is configured for play mode " + Mode);

    private string BuiltInPath(string fileName) => Path.Combine(BuiltInFolder, fileName);

    /// <summary>
    /// Collects the assets folder anew on each call, so a manifest update in editor simulation
    /// picks up files added or removed since the last one.
    /// </summary>
    private PackageManifest SimulatedManifest()
    {
        // The collected files go through the same manifest form a build writes, minus bundles and signature.
        var doc = new ManifestDocument { Package = Package, Version = SimulatedVersion };
        // Filled in step with doc.Assets, so source i is the file of asset i. Adding to or
        // skipping in just one of the lists would pair assets with the wrong files.
        var sources = new List<string>();
        foreach (var a in AssetCollector.Collect(_assetsRoot, CollectRules.Load(_assetsRoot)).SelectMany(b => b.Assets))
        {
            doc.Assets.Add(new ManifestAsset { Address = a.Address, Path = a.Path, Kind = a.Kind, Bundle = -1, Tags = a.Tags });
            sources.Add(a.SourceFile);
        }
        return new PackageManifest(ManifestParser.Parse(doc.ToUtf8Json()), [], sources.ToArray());
    }

    private async Task<string> BuiltInVersionAsync(CancellationToken ct)
    {
        var path = BuiltInPath(PackageFiles.VersionFile(Package));
        if (!File.Exists(path))
            throw new PackageException(path + " Error : HTTP/1.1 404 Not Found (the built-in package has no version file)", PackageFiles.VersionFile(Package), System.Net.HttpStatusCode.NotFound);
        return ParseVersion(await ReadLocalAsync(path, ct).ConfigureAwait(false), path);
    }

    private async Task<PackageManifest> BuiltInManifestAsync(string version, CancellationToken ct)
    {
        var (manifest, sig, manifestPath) = await ReadBuiltInManifestAsync(version, ct).ConfigureAwait(false);
        return ManifestReader.Read(manifest, sig, _settings.ManifestPublicKey, Package, version, manifestPath);
    }

    /// <summary>
    /// What the built-in package's initialisation reads before it parses: the version file, the manifest and its
    /// signature, checked with the configured key; whether the signature holds. Run early, it loads the file and
    /// crypto code the initialisation then finds ready.
    /// </summary>
    /// <exception cref="PackageException">A file is missing or names an unusable version.</exception>
    public async Task<bool> CheckBuiltInSignatureAsync(CancellationToken ct)
    {
        var (manifest, sig, _) = await ReadBuiltInManifestAsync(await BuiltInVersionAsync(ct).ConfigureAwait(false), ct).ConfigureAwait(false);
        return ManifestSignature.Verify(manifest, sig, _settings.ManifestPublicKey);
    }

    private async Task<(byte[] Manifest, string Signature, string ManifestPath)> ReadBuiltInManifestAsync(string version, CancellationToken ct)
    {
        if (!NameRules.IsSafe(version))
            throw new PackageException(NameRules.Explain("version", version));
        var manifestPath = BuiltInPath(PackageFiles.ManifestFile(Package, version));
        var sigPath = BuiltInPath(PackageFiles.SignatureFile(Package, version));
        if (!File.Exists(manifestPath))
            throw new PackageException(manifestPath + ": the built-in package has no manifest of version " + version);
        if (!File.Exists(sigPath))
            throw new PackageException(sigPath + ": the built-in manifest's signature is missing");
        var manifest = await ReadLocalAsync(manifestPath, ct).ConfigureAwait(false);
        var sig = await File.ReadAllTextAsync(sigPath, ct).ConfigureAwait(false);
        return (manifest, sig, manifestPath);
    }

    private async Task<(PackageManifest Parsed, byte[] Manifest, byte[] Signature)> RemoteManifestAsync(string version, TimeSpan timeout, string lastEntered, CancellationToken ct)
    {
        if (!NameRules.IsSafe(version))
            throw new PackageException(NameRules.Explain("version", version));
        var started = DateTime.UtcNow;
        var manifestFile = PackageFiles.ManifestFile(Package, version);
        var manifest = await Remote.GetAsync(manifestFile, timeout, _settings.MaxManifestBytes, false, ct).ConfigureAwait(false);
        var left = timeout - (DateTime.UtcNow - started);
        if (left <= TimeSpan.Zero)
            left = TimeSpan.FromMilliseconds(1);
        var sig = await Remote.GetAsync(PackageFiles.SignatureFile(Package, version), left, MaxSignatureBytes, false, ct).ConfigureAwait(false);
        var parsed = ManifestReader.Read(manifest, Encoding.UTF8.GetString(sig), _settings.ManifestPublicKey, Package, version, _settings.BaseUrl(false) + manifestFile);
        // Refused before it is cached: a replayed old version leaves nothing behind.
        return (RefuseDowngrade(parsed, lastEntered), manifest, sig);
    }

    private async Task<string?> CachedActiveVersionAsync(CancellationToken ct)
    {
        var cache = Cache!;
        var versionFile = PackageFiles.VersionFile(Package);
        if (!cache.Contains(versionFile))
            return null;
        try
        {
            return ParseVersion(await ReadLocalAsync(cache.PathOf(versionFile), ct).ConfigureAwait(false), cache.PathOf(versionFile));
        }
        catch (PackageException ex)
        {
            EngineLog.Warning("The package cache's version file is unusable, the last complete version is used: " + ex.Message);
            cache.Remove(versionFile);
            return null;
        }
    }

    /// <summary>The preferred version, the versions the cache marks complete (newest first), the built-in version.</summary>
    private IEnumerable<string> Candidates(string? preferred)
    {
        if (!string.IsNullOrEmpty(preferred) && NameRules.IsSafe(preferred))
            yield return preferred;
        if (Cache is { } cache && Directory.Exists(cache.Folder))
        {
            var marked = new List<(Version Order, string Text)>();
            foreach (var path in Directory.EnumerateFiles(cache.Folder, "*.complete"))
            {
                var text = PackageFiles.VersionOfCompleteMark(Package, Path.GetFileName(path));
                if (text is not null && NameRules.IsSafe(text) && PackageVersion.TryParse(text, out var order, out _))
                    marked.Add((order, text));
            }
            foreach (var m in marked.OrderByDescending(m => m.Order))
                yield return m.Text;
        }
        var builtInVersion = BuiltInPath(PackageFiles.VersionFile(Package));
        if (File.Exists(builtInVersion))
        {
            string? text = null;
            try
            {
                text = ParseVersion(File.ReadAllBytes(builtInVersion), builtInVersion);
            }
            catch (Exception ex) when (ex is PackageException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("The built-in package's version file is unusable: " + ex.Message);
            }
            if (text is not null)
                yield return text;
        }
    }

    /// <summary>A version's verified manifest from the cache or the built-in copy; null when neither has a usable one.</summary>
    private async Task<PackageManifest?> TryLocalManifestAsync(string version, CancellationToken ct)
    {
        var cached = await TryCachedManifestAsync(version, ct).ConfigureAwait(false);
        if (cached is not null)
            return cached;
        // A built-in copy that fails its checks is an error of the installation, reported as such.
        return File.Exists(BuiltInPath(PackageFiles.ManifestFile(Package, version)))
            ? await BuiltInManifestAsync(version, ct).ConfigureAwait(false)
            : null;
    }

    private PackageManifest RefuseDowngrade(PackageManifest manifest, string lastEntered)
    {
        if (manifest.AllowDowngrade || !PackageVersion.IsLower(manifest.Version, lastEntered))
            return manifest;
        throw new PackageException("Version " + manifest.Version + " of package " + Package + " is lower than " + lastEntered
            + ", the version last entered, and its signed manifest does not allow a downgrade: refused");
    }

    /// <summary>
    /// Null means that another source should be tried: a file of the pair is missing, or the pair
    /// failed its checks and was removed. Only an unsuitable version text throws.
    /// </summary>
    private async Task<PackageManifest?> TryCachedManifestAsync(string version, CancellationToken ct)
    {
        if (!NameRules.IsSafe(version))
            throw new PackageException(NameRules.Explain("version", version));
        var cache = Cache!;
        var manifestFile = PackageFiles.ManifestFile(Package, version);
        var sigFile = PackageFiles.SignatureFile(Package, version);
        // Both files are needed, as a manifest without its signature cannot be checked.
        if (!cache.Contains(manifestFile) || !cache.Contains(sigFile))
            return null;
        try
        {
            var manifest = await ReadLocalAsync(cache.PathOf(manifestFile), ct).ConfigureAwait(false);
            var sig = await File.ReadAllTextAsync(cache.PathOf(sigFile), ct).ConfigureAwait(false);
            return ManifestReader.Read(manifest, sig, _settings.ManifestPublicKey, Package, version, cache.PathOf(manifestFile));
        }
        catch (PackageException ex)
        {
            // A cached manifest that fails its checks is not trusted and not kept: it is fetched again.
            EngineLog.Warning(ex.Message + "; the cached copy is discarded");
            // Both files go, because either one may be the bad one and neither is of use alone.
            cache.Remove(manifestFile);
            cache.Remove(sigFile);
            return null;
        }
    }

    private void StoreInCache(byte[] manifest, byte[] signature, string version)
    {
        var cache = Cache!;
        try
        {
            // The signature goes first: a manifest under its real name always has its signature beside it.
            cache.WriteAtomically(PackageFiles.SignatureFile(Package, version), signature);
            cache.WriteAtomically(PackageFiles.ManifestFile(Package, version), manifest);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackageException(cache.Folder + ": could not store the manifest of version " + version + " in the cache: " + ex.Message);
        }
    }

    private static string ParseVersion(byte[] bytes, string source)
    {
        // Decoding keeps a byte order mark as a character that Trim does not count as white space,
        // so it is removed first. The bytes EF BB BF 31 2E 32 0D 0A become "1.2".
        var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF').Trim();
        if (text.Length == 0)
            throw new PackageException(source + ": the version file is empty");
        if (!NameRules.IsSafe(text))
            throw new PackageException(source + ": " + NameRules.Explain("version", text));
        return text;
    }

    /// <summary>Bytes read from a bundle's copy, or the check they failed (said after the copy's name).</summary>
    private readonly record struct CheckedBytes(byte[] Bytes, string? Problem)
    {
        public static CheckedBytes Failed(string problem) => new([], problem);

        public byte[] OrThrow(string source) => Problem is null ? Bytes : throw new PackageException(source + ": " + Problem);
    }

    /// <summary>
    /// Reads a bundle's copy on this device with <paramref name="read"/>: the built-in one in the modes that have
    /// it, else the cached one; null when neither is there. A failed read is the caller's exception and leaves the
    /// file alone; a cached copy whose bytes fail their check is marked damaged, since trusted again it would fail
    /// again: it counts as missing from now on and the next download plan fetches it again.
    /// </summary>
    private async Task<byte[]?> ReadLocalCopyAsync(BundleInfo bundle, Func<string, Task<CheckedBytes>> read)
    {
        var path = BuiltInPath(bundle.Name);
        var cached = !UsesBuiltIn || !File.Exists(path);
        if (cached)
        {
            if (Cache is null)
                return null;
            path = Cache.PathOf(bundle.Name);
            if (!File.Exists(path))
                return null;
        }
        var result = await read(path).ConfigureAwait(false);
        if (cached && result.Problem is not null)
            Cache!.MarkDamaged(bundle.Name);
        return result.OrThrow(path);
    }

    private static CheckedBytes Check(byte[] bytes, BundleInfo bundle)
    {
        if (bytes.LongLength != bundle.Size)
            return CheckedBytes.Failed("bundle has " + bytes.LongLength.ToString(CultureInfo.InvariantCulture) + " bytes, the manifest says " + bundle.Size.ToString(CultureInfo.InvariantCulture));
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), bundle.Sha256, StringComparison.Ordinal))
            return CheckedBytes.Failed("bundle's SHA-256 does not match the manifest (the file is corrupt or was changed)");
        return new CheckedBytes(bytes, null);
    }

    private static async Task<CheckedBytes> ReadRangeAsync(string path, BundleInfo bundle, AssetInfo asset, CancellationToken ct)
    {
        byte[] bytes;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.Asynchronous);
            var length = RandomAccess.GetLength(file);
            if (length != bundle.Size)
                return CheckedBytes.Failed("bundle has " + length.ToString(CultureInfo.InvariantCulture) + " bytes, the manifest says " + bundle.Size.ToString(CultureInfo.InvariantCulture));
            bytes = GC.AllocateUninitializedArray<byte>(checked((int)asset.Length));
            var done = 0;
            while (done < bytes.Length)
            {
                var n = await RandomAccess.ReadAsync(file, bytes.AsMemory(done), asset.Offset + done, ct).ConfigureAwait(false);
                if (n == 0)
                    return CheckedBytes.Failed("the bundle ended inside asset '" + asset.Address + "'");
                done += n;
            }
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new PackageException(path + ": the file is missing");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackageException(path + ": the file cannot be read: " + ex.Message);
        }
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), asset.Sha256, StringComparison.Ordinal))
            return CheckedBytes.Failed("asset '" + asset.Address + "': SHA-256 does not match the manifest (the bundle is corrupt or was changed)");
        return new CheckedBytes(bytes, null);
    }

    /// <summary>
    /// Turns file errors into PackageExceptions that name the path. The missing-file types derive
    /// from IOException, so their catch has to stand before the general one. Cancellation matches
    /// neither filter and reaches the caller unchanged.
    /// </summary>
    private static async Task<byte[]> ReadLocalAsync(string path, CancellationToken ct)
    {
        try
        {
            // The await has to stay inside the try: returning the task directly would let a failed
            // read bypass the catches.
            return await File.ReadAllBytesAsync(path, ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new PackageException(path + ": the file is missing");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackageException(path + ": the file cannot be read: " + ex.Message);
        }
    }
}
