/*
 * Runs the built client as a separate process in each play mode and judges it by the log it
 * leaves. Each test calls Launch, which waits until module loading begins, stops the client and
 * hands back the log lines; InOrder, Index and AssertPreloadedBefore then check those lines. The
 * host and web tests first build and sign a package with Serve and put a StaticFileServer in front
 * of it, which has to be running before the client gets its address. Log, client data and served
 * package share one temporary folder, deleted in Dispose.
 */
using Quorvel.Tools.PackageBuilder;
using Quorvel.Tools.PatchServer;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Fresh starts of the built client through package initialisation, version check and preload.</summary>
public sealed class PackageChainRunTests(ITestOutputHelper output) : IDisposable
{
    private const string VersionLine = "Init resource package version : ";
    private const string ModuleLoadingEntered = "HotRuntime ProcedureLoadAssembly OnEnter";

    private readonly string _dir = Directory.CreateTempSubdirectory("package-chain-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string AppDir => Path.GetDirectoryName(AppProcess.AppDll)!;

    /// <summary>
    /// Read from the client's own output, so the offline test follows whatever version the build
    /// shipped. Trim drops a trailing line break, which would spoil the line-ending match in Index.
    /// </summary>
    private static string BuiltInVersion =>
        File.ReadAllText(Path.Combine(AppDir, "BuiltIn", "package", "DefaultPackage", "PackageManifest_DefaultPackage.version")).Trim();

    private string[] Launch(params string[] args)
    {
        var log = Path.Combine(_dir, "client.log");
        // The frame count only bounds a run that goes wrong; the run ends once the module loading has begun.
        using (var client = ClientProcess.Start(log, ["--frames", "5400", "--data-dir", Path.Combine(_dir, "data"), .. args]))
        {
            // The wait has to succeed before Stop is called; a client that hangs earlier fails
            // here rather than in a later assertion. Stop must then yield exit code 0, so a crash
            // during shutdown also fails the test.
            client.WaitFor(l => l.EndsWith(": " + ModuleLoadingEntered, StringComparison.Ordinal), "the module loading", seconds: 60);
            Assert.Equal(0, client.Stop());
        }
        // Read only after the using block has disposed the client, so the log is no longer being
        // written.
        var lines = File.ReadAllLines(log);
        foreach (var l in lines.Where(l => l.Contains(" Framework: ", StringComparison.Ordinal)).Take(60))
            output.WriteLine(l);
        return lines;
    }

    private static int Index(string[] lines, string text)
    {
        // Matching the end of the line makes the text the whole tail of a message: a search for
        // version 2.0.1 does not accept 2.0.10. The first match counts when a message is logged
        // more than once.
        var i = Array.FindIndex(lines, l => l.EndsWith(": " + text, StringComparison.Ordinal));
        Assert.True(i >= 0, "no log line \"" + text + "\"");
        return i;
    }

    private static void InOrder(string[] lines, params string[] texts)
    {
        // Compares the positions with a sorted copy of themselves. Positions 12, 40, 33 sort to
        // 12, 33, 40 and fail; a missing text already fails inside Index.
        var at = texts.Select(t => Index(lines, t)).ToArray();
        Assert.Equal(at.Order(), at);
    }

    /// <summary>A version built from the app's own assets and signed with the checkout's local key, which the app's build trusts.</summary>
    private string Serve(string version)
    {
        var root = SigningKeys.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
        // With createIfMissing false the existing key is required, because a package signed with a
        // newly made key would not match what the already built client trusts.
        var key = SigningKeys.LoadOrCreate(SigningKeys.DefaultKeyPath(root), createIfMissing: false);
        var served = Path.Combine(_dir, "served");
        PackageBuild.Build(Path.Combine(AppDir, "Assets"), version, served, key);
        return served;
    }

    [Theory]
    [InlineData("offline", "Package resource mode detected.")]
    [InlineData("editor", "Editor resource mode detected.")]
    public void A_local_start_initialises_checks_and_preloads_then_loads_the_modules(string mode, string modeLine)
    {
        var lines = Launch("--play-mode", mode);

        // Editor mode reports the word Simulate where the other modes report a version number.
        var version = mode == "offline" ? BuiltInVersion : "Simulate";
        InOrder(lines, modeLine, "更新资源清单！！！", VersionLine + version, ModuleLoadingEntered);
        // The local modes preload nothing.
        Assert.DoesNotContain(lines, l => l.Contains("preload asset from", StringComparison.Ordinal));
        // Errors count only up to the hand-over, because Launch stops the client while the modules
        // are loading.
        var handOver = Index(lines, ModuleLoadingEntered);
        Assert.DoesNotContain(lines.Take(handOver), l => l.Contains("[Error]", StringComparison.Ordinal) || l.Contains("[Fatal]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_start_takes_the_served_version_and_its_manifest()
    {
        using var server = new StaticFileServer(Serve("2.0.1"));
        server.Start();

        var lines = Launch("--play-mode", "host", "--network", "lan", "--server", server.BaseUrl);

        InOrder(lines, "Updatable resource mode detected.", "更新资源清单！！！", VersionLine + "2.0.1", "Updated package Version : from 2.0.1 to 2.0.1", ModuleLoadingEntered);
        // The log alone could describe a built-in package; the recorded requests prove that the
        // version file and the manifest came from this server.
        Assert.Contains("/PackageManifest_DefaultPackage.version", server.Requests);
        Assert.Contains("/DefaultPackage_2.0.1.manifest.json", server.Requests);
        AssertPreloadedBefore(lines, ModuleLoadingEntered);
    }

    [Fact]
    public void A_web_start_preloads_the_tagged_assets_from_the_server_before_loading_the_modules()
    {
        using var server = new StaticFileServer(Serve("2.0.2"));
        server.Start();

        var lines = Launch("--play-mode", "web", "--server", server.BaseUrl);

        InOrder(lines, "Updatable resource mode detected.", VersionLine + "2.0.2", ModuleLoadingEntered);
        AssertPreloadedBefore(lines, ModuleLoadingEntered);
    }

    /// <summary>Every asset the project tags "PRELOAD" reported its load, all before the module loading began.</summary>
    private static void AssertPreloadedBefore(string[] lines, string next)
    {
        var preloaded = lines.Where(l => l.Contains("Success preload asset from '", StringComparison.Ordinal)).ToList();
        // Splitting at the quote takes the name between the first two quotes, so a line with
        // 'ui_common' gives ui_common. The names are sorted because loads may finish in any order,
        // and the exact list also fails on an extra or repeated asset.
        Assert.Equal(["launcher_notice", "preload_config", "ui_common"], preloaded.Select(l => l.Split('\'')[1]).Order(StringComparer.Ordinal));
        Assert.All(preloaded, l => Assert.True(Array.IndexOf(lines, l) < Index(lines, next)));
        Assert.DoesNotContain(lines, l => l.Contains("Can not preload asset", StringComparison.Ordinal));
    }
}
