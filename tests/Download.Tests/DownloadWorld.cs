using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Plat.Engine;
using Plat.Packages;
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
    public const string Package = "DefaultPackage";
    private const string DataFolder = "AssetRaw/Data/";

    private static readonly (string PrivatePem, string PublicKey) Key = ManifestSignature.CreateKeyPair();

    public DownloadWorld()
    {
        GameLoop.Reset();
        Root = Path.Combine(Path.GetTempPath(), "dltest-" + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "Assets");
        BuiltInRoot = Path.Combine(Root, "BuiltIn");
        DataRoot = Path.Combine(Root, "Data");
        ServedRoot = Path.Combine(Root, "Served");
        Directory.CreateDirectory(ServedRoot);
        // The Assets tree here is only the package builder's input; the client's own assets stay where they are.
        AppPaths.BuiltInReadOnly = BuiltInRoot;
        AppPaths.PersistentData = DataRoot;
        WriteAsset("Settings/collect.json", """
            { "bundles": [ { "name": "data", "include": ["AssetRaw/Data/*"], "packing": "perFile" } ], "tags": [] }
            """u8.ToArray());
        Server = new StaticFileServer(ServedRoot);
        Server.Start();
    }

    public string Root { get; }
    public string Assets { get; }
    public string BuiltInRoot { get; }
    public string DataRoot { get; }
    public string ServedRoot { get; }
    public StaticFileServer Server { get; }
    public string CacheFolder => PackageFiles.CacheFolder(DataRoot, Package);
    public string BuiltInFolder => PackageFiles.BuiltInFolder(BuiltInRoot, Package);

    /// <summary>Writes a data file of <paramref name="size"/> pseudo-random bytes (the seed makes them repeatable); its bundle's file name.</summary>
    public string WriteData(string name, int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        WriteAsset(DataFolder + name, bytes);
        return BundleOf(bytes);
    }

    public void DeleteData(string name) => File.Delete(Path.Combine(Assets, DataFolder + name));

    public static string BundleOf(byte[] bytes) => PackageFiles.BundleFile(Convert.ToHexStringLower(SHA256.HashData(bytes)));

    public PackageBuildResult BuildBuiltIn(string version) => PackageBuild.Build(Assets, version, BuiltInFolder, Key.PrivatePem);

    public PackageBuildResult BuildServed(string version) => PackageBuild.Build(Assets, version, ServedRoot, Key.PrivatePem);

    /// <summary>Serves a hand-written, properly signed manifest as the current version (for shapes the builder never makes).</summary>
    public void ServeManifest(ManifestDocument doc)
    {
        var bytes = doc.ToUtf8Json();
        File.WriteAllText(Path.Combine(ServedRoot, PackageFiles.SignatureFile(Package, doc.Version)), ManifestSignature.Sign(bytes, Key.PrivatePem));
        File.WriteAllBytes(Path.Combine(ServedRoot, PackageFiles.ManifestFile(Package, doc.Version)), bytes);
        File.WriteAllText(Path.Combine(ServedRoot, PackageFiles.VersionFile(Package)), doc.Version);
    }

    public ResourceModule HostModule(Action<PackageSettings>? configure = null)
    {
        var settings = new PackageSettings { PlayMode = PlayMode.Host, HostUrl = Server.BaseUrl, ManifestPublicKey = Key.PublicKey };
        configure?.Invoke(settings);
        return new ResourceModule(settings);
    }

    /// <summary>A host-mode module whose active manifest is the served version.</summary>
    public ResourceModule ReadyHostModule(Action<PackageSettings>? configure = null) => Prepare(HostModule(configure));

    /// <summary>Initialises the default package and makes the served version its active manifest.</summary>
    public static ResourceModule Prepare(ResourceModule module)
    {
        Assert.Equal(OpStatus.Succeeded, Finish(module.InitPackage("", false)).Status);
        var version = Finish(module.RequestPackageVersion());
        Assert.True(version.Status == OpStatus.Succeeded, version.Error);
        var manifest = Finish(module.UpdatePackageManifest(version.PackageVersion));
        Assert.True(manifest.Status == OpStatus.Succeeded, manifest.Error);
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
    public static void RunUntil(Func<bool> until, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("condition not reached within " + seconds + " s");
            GameLoop.Tick(1f / 60);
            Thread.Sleep(1);
        }
    }

    public static T Finish<T>(T op, double seconds = 20) where T : Operation
    {
        RunUntil(() => op.IsDone, seconds);
        return op;
    }

    private void WriteAsset(string relative, byte[] bytes)
    {
        var path = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        GameLoop.Reset();
        Server.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
