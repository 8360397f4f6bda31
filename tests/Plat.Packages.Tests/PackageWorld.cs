using System.Diagnostics;
using System.Text;
using Plat.Engine;
using Quorvel.Tools.PackageBuilder;

namespace Plat.Packages.Tests;

/// <summary>
/// A fresh engine world with its own folders on disk: an Assets tree with collection rules, the app's
/// built-in folder, the data folder, a signing key, and a place for served package versions.
/// </summary>
public sealed class PackageWorld : IDisposable
{
    public const string Package = "DefaultPackage";

    private static readonly (string PrivatePem, string PublicKey) Key = ManifestSignature.CreateKeyPair();

    public PackageWorld()
    {
        GameLoop.Reset();
        Root = Path.Combine(Path.GetTempPath(), "pkgtest-" + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "Assets");
        BuiltInRoot = Path.Combine(Root, "BuiltIn");
        DataRoot = Path.Combine(Root, "Data");
        ServedRoot = Path.Combine(Root, "Served");
        Directory.CreateDirectory(ServedRoot);
        AppPaths.AssetsRoot = Assets;
        AppPaths.BuiltInReadOnly = BuiltInRoot;
        AppPaths.PersistentData = DataRoot;
        WriteAsset("Settings/collect.json", """
            {
              "bundles": [
                { "name": "preload", "include": ["AssetRaw/Preload/**"] },
                { "name": "modules", "include": ["AssetRaw/DLL/*.bytes"], "packing": "perFile" },
                { "name": "misc", "include": ["AssetRaw/**"] }
              ],
              "tags": [ { "tag": "PRELOAD", "include": ["AssetRaw/Preload/**", "AssetRaw/Misc/late.txt"] } ]
            }
            """);
        WriteAsset("AssetRaw/Preload/b_second.txt", "second");
        WriteAsset("AssetRaw/Preload/a_first.txt", "first");
        WriteAsset("AssetRaw/Preload/ui_common.png", TinyPng());
        WriteAsset("AssetRaw/DLL/GameLogic.dll.bytes", "MZ-not-really-a-module");
        WriteAsset("AssetRaw/Misc/late.txt", "late");
        WriteAsset("AssetRaw/Misc/plain.json", "{\"x\":1}");
    }

    public string Root { get; }
    public string Assets { get; }
    public string BuiltInRoot { get; }
    public string DataRoot { get; }
    public string ServedRoot { get; }
    public string BuiltInFolder => PackageFiles.BuiltInFolder(BuiltInRoot, Package);
    public string CacheFolder => PackageFiles.CacheFolder(DataRoot, Package);
    public static string PublicKey => Key.PublicKey;

    public void WriteAsset(string relative, string text) => WriteAsset(relative, Encoding.UTF8.GetBytes(text));

    public void WriteAsset(string relative, byte[] bytes)
    {
        var path = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Builds a version of the Assets tree into the built-in folder.</summary>
    public PackageBuildResult BuildBuiltIn(string version) => PackageBuild.Build(Assets, version, BuiltInFolder, Key.PrivatePem);

    /// <summary>Builds a version into the served folder.</summary>
    public PackageBuildResult BuildServed(string version) => PackageBuild.Build(Assets, version, ServedRoot, Key.PrivatePem);

    public ResourceModule Module(PlayMode mode, string hostUrl = "", Action<PackageSettings>? configure = null)
    {
        var settings = new PackageSettings { PlayMode = mode, HostUrl = hostUrl, ManifestPublicKey = Key.PublicKey };
        configure?.Invoke(settings);
        return new ResourceModule(settings);
    }

    /// <summary>Runs frames until <paramref name="until"/> holds; file and network work is real, so this waits on the clock.</summary>
    public static void RunUntil(Func<bool> until, double seconds = 15)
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

    /// <summary>Waits for an operation to end and returns it.</summary>
    public static T Finish<T>(T op, double seconds = 15) where T : Operation
    {
        RunUntil(() => op.IsDone, seconds);
        return op;
    }

    /// <summary>Initialises the default package and updates it to the version its source offers.</summary>
    public static void InitAndUpdate(ResourceModule module)
    {
        Assert.Equal(OpStatus.Succeeded, Finish(module.InitPackage("", false)).Status);
        var version = Finish(module.RequestPackageVersion());
        Assert.True(version.Status == OpStatus.Succeeded, version.Error);
        var manifest = Finish(module.UpdatePackageManifest(version.PackageVersion));
        Assert.True(manifest.Status == OpStatus.Succeeded, manifest.Error);
    }

    public static byte[] TinyPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEUlEQVR4nGP4z8DwH4QZMBgAoXkL9U3EmgcAAAAASUVORK5CYII=");

    public void Dispose()
    {
        GameLoop.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
