using BenchmarkDotNet.Attributes;
using Plat.Engine;
using Plat.Packages;
using Quorvel.TestSupport;
using Quorvel.Tools.PackageBuilder;

namespace Quorvel.Benchmarks.Packages;

/// <summary>
/// One asset load from a cached 1 MB bundle in host mode, from the request to the success callback:
/// file read and SHA-256 check off the main thread, the result applied in the package step.
/// </summary>
[MemoryDiagnoser]
public class CachedAssetLoadBenchmark
{
    private string _root = "";
    private ResourceModule _module = null!;
    private LoadCallbacks _callbacks = null!;
    private object? _loaded;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-load-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(_root, "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "Settings"));
        Directory.CreateDirectory(Path.Combine(assets, "AssetRaw"));
        File.WriteAllText(Path.Combine(assets, "Settings", "collect.json"), """{ "bundles": [ { "name": "all", "include": ["AssetRaw/**"] } ] }""");
        File.WriteAllBytes(Path.Combine(assets, "AssetRaw", "big.bytes"), Enumerable.Range(0, 1 << 20).Select(i => (byte)i).ToArray());
        var (pem, pub) = ManifestSignature.CreateKeyPair();

        TestWorld.Fresh();
        AppPaths.BuiltInReadOnly = Path.Combine(_root, "BuiltIn");
        AppPaths.PersistentData = Path.Combine(_root, "Data");
        AppPaths.AssetsRoot = assets;
        // The package as a finished download leaves it: everything in the cache, nothing built in.
        PackageBuild.Build(assets, "1.0.0", PackageFiles.CacheFolder(AppPaths.PersistentData, "DefaultPackage"), pem);

        _module = new ResourceModule(new PackageSettings { PlayMode = PlayMode.Host, HostUrl = "http://127.0.0.1:9/", ManifestPublicKey = pub });
        var init = _module.InitPackage("", false);
        while (!init.IsDone)
            GameLoop.Tick(0f);
        if (init.Status != OpStatus.Succeeded || _module.GetActiveVersion() != "1.0.0")
            throw new InvalidOperationException("setup failed: " + init.Error);
        _callbacks = new LoadCallbacks((_, asset, _, _) => _loaded = asset, (_, _, error, _) => throw new InvalidOperationException(error));
    }

    [Benchmark(Description = "cached 1 MB bundle: request to callback")]
    public object LoadFromCache()
    {
        _loaded = null;
        _module.LoadAsset("big", 100, _callbacks, null);
        while (_loaded is null)
            GameLoop.Tick(0f);
        var asset = _loaded;
        _module.UnloadAsset(asset);
        return asset;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _module.Dispose();
        TestWorld.Fresh();
        Directory.Delete(_root, recursive: true);
    }
}
