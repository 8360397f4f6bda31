using Plat.Engine;
using Quorvel.TestSupport;
using Quorvel.Tools.PackageBuilder;

namespace Plat.Packages.Tests;

/// <summary>
/// A fresh engine world with its own folders on disk: an Assets tree with collection rules, the app's
/// built-in folder, the data folder, a signing key, and a place for served package versions.
/// </summary>
public sealed class PackageWorld : IDisposable
{
    public const string Package = PackageFolders.Package;

    private readonly PackageFolders _folders;

    public PackageWorld()
    {
        TestWorld.Fresh();
        _folders = new PackageFolders("pkgtest-");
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

    public string Root => _folders.Root;
    public string Assets => _folders.Assets;
    public string BuiltInRoot => _folders.BuiltInRoot;
    public string DataRoot => _folders.DataRoot;
    public string ServedRoot => _folders.ServedRoot;
    public string BuiltInFolder => _folders.BuiltInFolder;
    public string CacheFolder => _folders.CacheFolder;
    public static string PublicKey => SigningKey.PublicKey;

    public void WriteAsset(string relative, string text) => _folders.WriteAsset(relative, text);

    public void WriteAsset(string relative, byte[] bytes) => _folders.WriteAsset(relative, bytes);

    /// <summary>Builds a version of the Assets tree into the built-in folder.</summary>
    public PackageBuildResult BuildBuiltIn(string version) => _folders.BuildBuiltIn(version);

    /// <summary>Builds a version into the served folder.</summary>
    public PackageBuildResult BuildServed(string version) => _folders.BuildServed(version);

    /// <summary>Rewrites the manifest of <paramref name="version"/> in <paramref name="folder"/> in the first form, without per-asset hashes, signed again.</summary>
    public static void WriteManifestWithoutAssetHashes(string folder, string version)
    {
        var path = Path.Combine(folder, PackageFiles.ManifestFile(Package, version));
        var doc = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllBytes(path), ManifestJson.Default.ManifestDocument)!;
        foreach (var a in doc.Assets)
            a.Sha256 = null;
        var bytes = doc.ToUtf8Json();
        File.WriteAllBytes(path, bytes);
        File.WriteAllText(Path.Combine(folder, PackageFiles.SignatureFile(Package, version)), ManifestSignature.Sign(bytes, SigningKey.PrivatePem));
    }

    public ResourceModule Module(PlayMode mode, string hostUrl = "", Action<PackageSettings>? configure = null) =>
        PackageModules.Create(mode, hostUrl, configure);

    /// <summary>Runs frames until <paramref name="until"/> holds; file and network work is real, so this waits on the clock.</summary>
    public static void RunUntil(Func<bool> until, double seconds = 15) => FrameRunner.RunUntil(until, seconds);

    /// <summary>Waits for an operation to end and returns it.</summary>
    public static T Finish<T>(T op, double seconds = 15) where T : Operation => FrameRunner.Finish(op, seconds);

    /// <summary>Initialises the default package and updates it to the version its source offers.</summary>
    public static void InitAndUpdate(ResourceModule module) => PackageModules.InitAndUpdate(module, seconds: 15);

    public static byte[] TinyPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEUlEQVR4nGP4z8DwH4QZMBgAoXkL9U3EmgcAAAAASUVORK5CYII=");

    public void Dispose()
    {
        TestWorld.Fresh();
        _folders.Dispose();
    }
}
