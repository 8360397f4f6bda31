using System.Security.Cryptography;
using System.Text;
using Plat.Engine;
using Plat.Packages;
using Quorvel.TestSupport;
using Quorvel.Tools.PackageBuilder;
using Quorvel.Tools.PatchServer;

namespace Download.Tests;

/// <summary>
/// A fresh engine world with real folders and a real patch server on 127.0.0.1: an Assets tree whose
/// data files each become one bundle, a built-in copy, the user's data folder (with the cache), and the
/// folder the server serves.
/// </summary>
public sealed class DownloadWorld : IDisposable
{
    public const string Package = PackageFolders.Package;
    private const string DataFolder = "AssetRaw/Data/";

    private readonly PackageFolders _folders;

    public DownloadWorld()
    {
        TestWorld.Fresh();
        _folders = new PackageFolders("dltest-");
        // The Assets tree here is only the package builder's input; the client's own assets stay where they are.
        AppPaths.BuiltInReadOnly = BuiltInRoot;
        AppPaths.PersistentData = DataRoot;
        _folders.WriteAsset("Settings/collect.json", """
            { "bundles": [ { "name": "data", "include": ["AssetRaw/Data/*"], "packing": "perFile" } ], "tags": [] }
            """u8.ToArray());
        Server = new StaticFileServer(ServedRoot);
        Server.Start();
    }

    public string Root => _folders.Root;
    public string Assets => _folders.Assets;
    public string BuiltInRoot => _folders.BuiltInRoot;
    public string DataRoot => _folders.DataRoot;
    public string ServedRoot => _folders.ServedRoot;
    public StaticFileServer Server { get; }
    public string CacheFolder => _folders.CacheFolder;
    public string BuiltInFolder => _folders.BuiltInFolder;

    /// <summary>Writes a data file of <paramref name="size"/> pseudo-random bytes (the seed makes them repeatable); its bundle's file name.</summary>
    public string WriteData(string name, int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        _folders.WriteAsset(DataFolder + name, bytes);
        return BundleOf(bytes);
    }

    public void DeleteData(string name) => File.Delete(Path.Combine(Assets, DataFolder + name));

    public static string BundleOf(byte[] bytes) => PackageFiles.BundleFile(Convert.ToHexStringLower(SHA256.HashData(bytes)));

    public PackageBuildResult BuildBuiltIn(string version) => _folders.BuildBuiltIn(version);

    public PackageBuildResult BuildServed(string version) => _folders.BuildServed(version);

    /// <summary>Serves a hand-written, properly signed manifest as the current version (for shapes the builder never makes).</summary>
    public void ServeManifest(ManifestDocument doc)
    {
        var bytes = doc.ToUtf8Json();
        File.WriteAllText(Path.Combine(ServedRoot, PackageFiles.SignatureFile(Package, doc.Version)), ManifestSignature.Sign(bytes, SigningKey.PrivatePem));
        File.WriteAllBytes(Path.Combine(ServedRoot, PackageFiles.ManifestFile(Package, doc.Version)), bytes);
        File.WriteAllText(Path.Combine(ServedRoot, PackageFiles.VersionFile(Package)), doc.Version);
    }

    public ResourceModule HostModule(Action<PackageSettings>? configure = null) => PackageModules.Create(PlayMode.Host, Server.BaseUrl, configure);

    /// <summary>A host-mode module whose active manifest is the served version.</summary>
    public ResourceModule ReadyHostModule(Action<PackageSettings>? configure = null) => Prepare(HostModule(configure));

    /// <summary>Initialises the default package and makes the served version its active manifest.</summary>
    public static ResourceModule Prepare(ResourceModule module)
    {
        PackageModules.InitAndUpdate(module, seconds: 20);
        return module;
    }

    /// <summary>Bundle names the server was asked for, in order (path only).</summary>
    public List<string> BundleRequests() =>
        Server.Requests.Select(r => r.TrimStart('/')).Where(r => r.EndsWith(".bundle", StringComparison.Ordinal)).ToList();

    public string CachePath(string fileName) => Path.Combine(CacheFolder, fileName);

    /// <summary>Every bundle under its real name in the cache has the bytes its name promises.</summary>
    public void AssertCacheHoldsOnlyVerifiedBundles()
    {
        if (!Directory.Exists(CacheFolder))
            return;
        foreach (var path in Directory.EnumerateFiles(CacheFolder, "*.bundle"))
            Assert.Equal(Path.GetFileName(path), BundleOf(File.ReadAllBytes(path)));
    }

    /// <summary>Runs frames until <paramref name="until"/> holds; the transfers are real, so this waits on the clock.</summary>
    public static void RunUntil(Func<bool> until, double seconds = 20) => FrameRunner.RunUntil(until, seconds);

    public static T Finish<T>(T op, double seconds = 20) where T : Operation => FrameRunner.Finish(op, seconds);

    public void Dispose()
    {
        TestWorld.Fresh();
        Server.Dispose();
        _folders.Dispose();
    }

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
