using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plat.Packages;
using Quorvel.TestSupport;
using Quorvel.Tools.PackageBuilder;

namespace EndToEnd.Tests;

/// <summary>
/// A patch of the app's built-in 1.0.0: version 1.1.0 built from a copy of the app's assets with the
/// game screen's subtitle changed and a few data files that each become a bundle of their own (so a
/// download can be caught between files and inside one), signed with the key the app's build trusts.
/// Also the client's data folder and the checks on its package cache.
/// </summary>
public sealed class PatchRoad : IDisposable
{
    public const string Package = "DefaultPackage";
    public const string Version = "1.1.0";
    public const string Subtitle = "更新完成：新版本特效预览";
    public const string LauncherEnded = "Launcher phase ended: the launcher windows are closed.";
    public const string GameEntered = "Game screen shown: 资源版本 " + Version;
    public const string NothingToDownload = "Not found any download files !";
    public const string FailurePrefix = "Patch download of " + Package + " failed on ";
    /// <summary>The procedure's line as it raises the failure box, followed by the file's name.</summary>
    public const string FailureBox = "asking the player to retry or quit: Failed to download file : ";
    public const string OkButton = "Panel/Buttons/BtnUpdate";

    private static readonly int[] DataSizes = [48_000, 96_000, 160_000, 400_000, 640_000];
    private int _runs;

    public PatchRoad()
    {
        Root = Directory.CreateTempSubdirectory("patch-road-").FullName;
        var assets = Path.Combine(Root, "assets");
        FolderCopy.CopyTree(Path.Combine(AppDir, "Assets"), assets);
        var screen = Path.Combine(assets, "AssetRaw", "Game", "GameScreen.json");
        var text = File.ReadAllText(screen);
        if (!text.Contains("特效预览", StringComparison.Ordinal))
            throw new InvalidOperationException("The game screen's subtitle changed; update the patch: " + screen);
        File.WriteAllText(screen, text.Replace("特效预览", Subtitle, StringComparison.Ordinal));
        var collect = Path.Combine(assets, "Settings", "collect.json");
        var rules = JsonNode.Parse(File.ReadAllText(collect))!;
        rules["bundles"]!.AsArray().Insert(0, JsonNode.Parse("""{ "name": "patchdata", "include": ["AssetRaw/PatchData/*"], "packing": "perFile" }"""));
        File.WriteAllText(collect, rules.ToJsonString());
        Directory.CreateDirectory(Path.Combine(assets, "AssetRaw", "PatchData"));
        for (var i = 0; i < DataSizes.Length; i++)
        {
            var bytes = new byte[DataSizes[i]];
            new Random(100 + i).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(assets, "AssetRaw", "PatchData", "data" + i.ToString(CultureInfo.InvariantCulture) + ".bin"), bytes);
        }

        Served = Path.Combine(Root, "served");
        var key = SigningKeys.LoadOrCreate(SigningKeys.DefaultKeyPath(RepoOutputs.Root), createIfMissing: false);
        PackageBuild.Build(assets, Version, Served, key);
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Served, PackageFiles.ManifestFile(Package, Version))));
        var builtIn = PackageFiles.BuiltInFolder(Path.Combine(AppDir, "BuiltIn"), Package);
        Patch = manifest.RootElement.GetProperty("bundles").EnumerateArray()
            .Select(b => (Name: b.GetProperty("name").GetString()!, Size: b.GetProperty("size").GetInt64()))
            .Where(b => new FileInfo(Path.Combine(builtIn, b.Name)) is not { Exists: true } f || f.Length != b.Size)
            .DistinctBy(b => b.Name)
            .ToDictionary(b => b.Name, b => b.Size);
        Data = Path.Combine(Root, "data");
    }

    public static string AppDir => Path.GetDirectoryName(AppProcess.AppDll)!;

    /// <summary>The version the app's build ships in its output.</summary>
    public static string BuiltInVersion =>
        File.ReadAllText(Path.Combine(PackageFiles.BuiltInFolder(Path.Combine(AppDir, "BuiltIn"), Package), PackageFiles.VersionFile(Package))).Trim();

    public string Root { get; }

    /// <summary>The folder a server serves: 1.1.0 with all its bundles.</summary>
    public string Served { get; }

    /// <summary>The client's data folder.</summary>
    public string Data { get; set; }

    public string CacheFolder => PackageFiles.CacheFolder(Data, Package);

    /// <summary>Bundles of 1.1.0 the built-in copy lacks, with their sizes: what a fresh client downloads.</summary>
    public IReadOnlyDictionary<string, long> Patch { get; }

    public long PatchBytes => Patch.Values.Sum();

    /// <summary>The total of the label, "{1}MB" of "正在更新 {0}MB/{1}MB ...".</summary>
    public string PatchMegabytes => ((float)PatchBytes / 1048576f).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>Starts a host-mode client on a local-area network against <paramref name="server"/>, with its own log.</summary>
    public ClientProcess Start(string server, params string[] extra)
    {
        var log = Path.Combine(Root, "client-" + (++_runs).ToString(CultureInfo.InvariantCulture) + ".log");
        string[] network = extra.Contains("--network") ? [] : ["--network", "lan"];
        return ClientProcess.Start(log, ["--play-mode", "host", "--server", server, "--data-dir", Data, "--frames", "5400", .. network, .. extra]);
    }

    /// <summary>A client run until its launcher has handed over to the game and closed; the log of the run.</summary>
    public string[] RunToGame(string server, params string[] extra)
    {
        using var client = Start(server, extra);
        client.WaitFor(LauncherEnded);
        return client.Lines();
    }

    /// <summary>An input script that presses the message box's OK every half second from <paramref name="fromFrame"/> on.</summary>
    public string PressOkRepeatedly(int fromFrame = 30)
    {
        var path = Path.Combine(Root, "press-ok.txt");
        File.WriteAllLines(path, Enumerable.Range(0, 400).Select(i => (fromFrame + i * 30).ToString(CultureInfo.InvariantCulture) + " click " + OkButton));
        return path;
    }

    public string? StoredVersion()
    {
        var file = Path.Combine(Data, "preferences.json");
        if (!File.Exists(file))
            return null;
        var prefs = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
        return prefs.GetValueOrDefault("GAME_VERSION_LAST_ENTER");
    }

    /// <summary>Bundles under their real names in the cache.</summary>
    public HashSet<string> Cached() =>
        Directory.Exists(CacheFolder)
            ? Directory.GetFiles(CacheFolder, "*.bundle").Select(p => Path.GetFileName(p)).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Bytes of each patch bundle the cache holds: all under the real name, what the partial file has, or none.</summary>
    public Dictionary<string, long> Held() => Patch.ToDictionary(p => p.Key, p =>
    {
        if (File.Exists(Path.Combine(CacheFolder, p.Key)))
            return p.Value;
        var part = new FileInfo(Path.Combine(CacheFolder, p.Key + PackageCache.TempSuffix));
        return part.Exists ? part.Length : 0L;
    });

    /// <summary>
    /// Nothing corrupt in the cache: every bundle under a real name is one of 1.1.0's with the bytes its
    /// name promises, and every partial file belongs to a patch bundle and is no longer than it.
    /// </summary>
    public void AssertCacheSound()
    {
        if (!Directory.Exists(CacheFolder))
            return;
        foreach (var path in Directory.GetFiles(CacheFolder))
        {
            var name = Path.GetFileName(path);
            if (name.EndsWith(".bundle", StringComparison.Ordinal))
            {
                Assert.True(Patch.ContainsKey(name), "a bundle 1.1.0 does not list is in the cache: " + name);
                Assert.Equal(name, PackageFiles.BundleFile(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)))));
            }
            else if (name.EndsWith(".bundle" + PackageCache.TempSuffix, StringComparison.Ordinal))
            {
                var real = name[..^PackageCache.TempSuffix.Length];
                Assert.True(Patch.TryGetValue(real, out var size) && new FileInfo(path).Length <= size, "a stray partial file: " + name);
            }
        }
    }

    /// <summary>The number of files done in a progress line "正在更新，已更新 k/n ...", or -1.</summary>
    public static int FilesDone(string line)
    {
        var at = line.IndexOf("正在更新，已更新 ", StringComparison.Ordinal);
        if (at < 0)
            return -1;
        var start = at + "正在更新，已更新 ".Length;
        var slash = line.IndexOf('/', start);
        return slash > start && int.TryParse(line.AsSpan(start, slash - start), NumberStyles.None, CultureInfo.InvariantCulture, out var k) ? k : -1;
    }


    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
