using Plat.Engine;

namespace Plat.Packages;

/// <summary>
/// A package's asset loads: one handle per asset however many callers ask, a limit on files read at
/// once (the rest wait, highest priority first), bundles read once for the loads in flight, and
/// reference counts for release. Runs on the main thread; only file reads go to the thread pool.
/// </summary>
internal sealed class AssetLoader(PackageStore store, int maxParallel)
{
    private readonly Dictionary<AssetInfo, AssetHandle> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, AssetHandle> _byAsset = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, BundleRead> _bundles = new(StringComparer.Ordinal);
    private readonly PriorityQueue<AssetHandle, (int Priority, long Seq)> _waiting = new();
    private readonly int _maxParallel = Math.Max(1, maxParallel);
    private long _seq;
    private int _running;

    /// <summary>Assets loaded and not yet released.</summary>
    public int LoadedCount => _byAsset.Count;

    public void Load(PackageManifest manifest, AssetInfo info, int priority, LoadRequest request)
    {
        if (_handles.TryGetValue(info, out var handle))
        {
            if (handle.State == AssetHandleState.Loaded)
            {
                handle.References++;
                request.Succeed(handle.Asset!);
                return;
            }
            handle.Requests.Add(request);
            if (handle.State == AssetHandleState.Waiting && priority > handle.Priority)
            {
                handle.Priority = priority;
                Enqueue(handle);
            }
            return;
        }
        handle = new AssetHandle(info, manifest, priority);
        handle.Requests.Add(request);
        _handles[info] = handle;
        Enqueue(handle);
        Pump();
    }

    /// <summary>Releases one load of <paramref name="asset"/>; false when this loader did not load it.</summary>
    public bool Unload(object asset)
    {
        if (!_byAsset.TryGetValue(asset, out var handle))
            return false;
        if (--handle.References > 0)
            return true;
        _byAsset.Remove(asset);
        _handles.Remove(handle.Info);
        Scene.DestroyNow(handle.Asset);
        return true;
    }

    private void Enqueue(AssetHandle handle) => _waiting.Enqueue(handle, (-handle.Priority, _seq++));

    private void Pump()
    {
        while (_running < _maxParallel && _waiting.TryDequeue(out var handle, out var key))
        {
            // A handle raised in priority sits in the queue twice; the stale entry is skipped.
            if (handle.State != AssetHandleState.Waiting || -key.Priority != handle.Priority)
                continue;
            Start(handle);
        }
    }

    private void Start(AssetHandle handle)
    {
        handle.State = AssetHandleState.Loading;
        _running++;
        var info = handle.Info;
        if (info.SourceFile is not null)
        {
            PackageStep.RunOffThread(() => PackageStore.ReadSourceAsync(info, CancellationToken.None), bytes => Finish(handle, bytes, null), error => Finish(handle, null, error));
            return;
        }
        var bundle = handle.Manifest.Bundles[info.Bundle];
        if (info.Sha256 is not null)
        {
            // An asset with its own hash costs its own bytes: only its range is read and checked.
            PackageStep.RunOffThread(
                () => store.ReadAssetAsync(bundle, info, CancellationToken.None),
                bytes => Finish(handle, bytes, null),
                error => Finish(handle, null, "Asset '" + info.Address + "' (" + info.Path + "): " + error));
            return;
        }
        var read = ReadBundle(bundle);
        PackageStep.RunOffThread(
            async () =>
            {
                var bytes = await read.Bytes.ConfigureAwait(false);
                return PackageStore.Slice(bytes, info);
            },
            bytes => { ReleaseBundle(bundle, read); Finish(handle, bytes, null); },
            error => { ReleaseBundle(bundle, read); Finish(handle, null, "Asset '" + info.Address + "' (" + info.Path + "): " + error); });
    }

    private BundleRead ReadBundle(BundleInfo bundle)
    {
        if (!_bundles.TryGetValue(bundle.Name, out var read) || read.Bytes.IsFaulted)
        {
            read = new BundleRead(Task.Run(() => store.ReadBundleAsync(bundle, CancellationToken.None)));
            _bundles[bundle.Name] = read;
        }
        read.Users++;
        return read;
    }

    // Bundle bytes live only while loads from them are in flight; the loaded assets keep their own slices.
    private void ReleaseBundle(BundleInfo bundle, BundleRead read)
    {
        if (--read.Users == 0 && _bundles.TryGetValue(bundle.Name, out var current) && current == read)
            _bundles.Remove(bundle.Name);
    }

    private void Finish(AssetHandle handle, byte[]? bytes, string? error)
    {
        _running--;
        EngineObject? asset = null;
        if (bytes is not null)
        {
            try
            {
                asset = AssetFactory.Create(handle.Info, bytes);
            }
            catch (PackageException ex)
            {
                error = ex.Message;
            }
        }
        var requests = handle.Requests.ToArray();
        handle.Requests.Clear();
        if (asset is null)
        {
            // Forget the failed load, so a later request is a fresh attempt.
            _handles.Remove(handle.Info);
            foreach (var r in requests)
                r.Fail(LoadStatus.Failed, error ?? "unknown error");
        }
        else
        {
            handle.State = AssetHandleState.Loaded;
            handle.Asset = asset;
            handle.References += requests.Length;
            _byAsset[asset] = handle;
            foreach (var r in requests)
                r.Succeed(asset);
        }
        Pump();
    }

    private sealed class BundleRead(Task<byte[]> bytes)
    {
        public Task<byte[]> Bytes { get; } = bytes;
        public int Users { get; set; }
    }
}
