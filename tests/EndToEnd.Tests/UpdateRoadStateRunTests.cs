/*
 * Plays each broken-off update against two possible second starts, and checks a downgrade
 * separately. The constructor adds a changed main module to PatchRoad's assets and builds its own
 * 1.1.0, which _server serves. The theory calls BreakOff, copies the resulting data folder, tries
 * a start against a server that offers a version without its manifest, then restores the copy and
 * tries again with the real server. AssertEntered ties the log, the manifest and the stored
 * version together, while request counts show which bundles were fetched. Since both second starts
 * must see the same state, the copy has to be taken before the first of them.
 */
using System.Globalization;
using System.Text.Json;
using Plat.Packages;
using Quorvel.TestSupport;
using Quorvel.Tools.PackageBuilder;
using Quorvel.Tools.PatchServer;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The built client across two starts: an update broken off in each way a player or a crash breaks it, then
/// a start that falls back to what the device has and one with the server up. Each start that enters the
/// game does so with one version's resources (its version label and the screen it loads come from the same
/// manifest) and records that version; with the server up the update completes without fetching a verified
/// bundle again. The served 1.1.0 also changes the main code module, so the code the launcher loads is a
/// downloaded file too.
/// </summary>
public sealed class UpdateRoadStateRunTests : IDisposable
{
    // Each file on its own connection at this rate: a run can be caught between files and inside one.
    private const long SlowRate = 160 * 1024;
    private const string CancelButton = "Panel/Buttons/BtnIgnore";
    private const string AskingOnCarrier = "Not on a local-area network (CarrierData), asking before the download of ";
    /// <summary>
    /// The log line continues with the name of the damaged bundle, so tests append that name when
    /// they look for it.
    /// </summary>
    private const string RepairBox = "A cached package file failed its check, asking the player to retry or quit: Failed to download file : ";

    private readonly ITestOutputHelper _output;
    private readonly PatchRoad _road = new();
    private readonly string _served;
    /// <summary>
    /// The patch of this class's own build. The changed module gives its bundle a new name, which
    /// the Patch of _road, computed from the earlier build, does not contain.
    /// </summary>
    private readonly Dictionary<string, long> _patch;
    private readonly StaticFileServer _server;
    private readonly string _key = SigningKeys.LoadOrCreate(SigningKeys.DefaultKeyPath(RepoOutputs.Root), createIfMissing: false);

    public UpdateRoadStateRunTests(ITestOutputHelper output)
    {
        _output = output;
        // Bytes after a module's image leave it loadable and give it a new hash: 1.1.0 ships its own main module.
        var module = Path.Combine(_road.Root, "assets", "AssetRaw", "DLL", "GameLogic.dll.bytes");
        // Must happen before the build below, which reads the assets folder as it is at that
        // moment.
        File.WriteAllBytes(module, File.ReadAllBytes(module).Concat(new byte[64]).ToArray());
        _served = Path.Combine(_road.Root, "served-1.1.0");
        PackageBuild.Build(Path.Combine(_road.Root, "assets"), PatchRoad.Version, _served, _key);
        var builtIn = PackageFiles.BuiltInFolder(Path.Combine(PatchRoad.AppDir, "BuiltIn"), PatchRoad.Package);
        // A bundle belongs to the patch when the built-in folder lacks its name or holds it with
        // another length. DistinctBy is needed because ToDictionary throws on a repeated key.
        _patch = Bundles(ManifestOf(_served, PatchRoad.Version))
            .Where(b => new FileInfo(Path.Combine(builtIn, b.Name)) is not { Exists: true } f || f.Length != b.Size)
            .DistinctBy(b => b.Name)
            .ToDictionary(b => b.Name, b => b.Size);
        // A precondition for the corruption case: if the module's bundle were not downloaded,
        // there would be no cached file to damage.
        Assert.Contains(ModuleBundle, _patch.Keys);
        _server = new StaticFileServer(_served);
        _server.Start();
    }

    /// <summary>
    /// The server is disposed first because its folder lies under the root that _road deletes.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _road.Dispose();
    }

    private string ModuleBundle => BundleOf(ManifestOf(_served, PatchRoad.Version), "GameLogic.dll");

    private static string BuiltInManifest =>
        Path.Combine(PackageFiles.BuiltInFolder(Path.Combine(PatchRoad.AppDir, "BuiltIn"), PatchRoad.Package), PackageFiles.ManifestFile(PatchRoad.Package, "1.0.0"));

    private static string ManifestOf(string folder, string version) => Path.Combine(folder, PackageFiles.ManifestFile(PatchRoad.Package, version));

    private static IEnumerable<(string Name, long Size)> Bundles(string manifest)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
        // ToList reads everything before the document is disposed on return; a lazy sequence would
        // touch the disposed document when the caller enumerates it.
        return doc.RootElement.GetProperty("bundles").EnumerateArray()
            .Select(b => (b.GetProperty("name").GetString()!, b.GetProperty("size").GetInt64())).ToList();
    }

    /// <summary>The bundle holding the asset at <paramref name="address"/> in a manifest file.</summary>
    private static string BundleOf(string manifest, string address)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
        // The asset's "bundle" value is a position in the "bundles" array: an asset with 3 belongs
        // to the entry at index 3. First throws when no asset has the address, so a renamed asset
        // shows up here.
        var asset = doc.RootElement.GetProperty("assets").EnumerateArray().First(a => a.GetProperty("address").GetString() == address);
        return doc.RootElement.GetProperty("bundles")[asset.GetProperty("bundle").GetInt32()].GetProperty("name").GetString()!;
    }

    private string Clicks(string button)
    {
        var path = Path.Combine(_road.Root, "clicks-" + Path.GetFileName(button) + ".txt");
        // Clicks at frames 30, 45, 60 and so on up to 4515, which stays below the 5400 frames
        // PatchRoad lets a client run. Repeating the click means no test has to know when a box
        // opens.
        File.WriteAllLines(path, Enumerable.Range(0, 300).Select(i => (30 + i * 15).ToString(CultureInfo.InvariantCulture) + " click " + button));
        return path;
    }

    /// <summary>A folder whose version file offers <paramref name="version"/> and nothing else: its manifest answers 404.</summary>
    private string OfferWithoutManifest(string version)
    {
        var folder = Path.Combine(_road.Root, "offer-" + version);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PackageFiles.VersionFile(PatchRoad.Package)), version);
        return folder;
    }

    private void StoreEntered(string version)
    {
        // Writes the same file and key that StoredVersion reads, so the client starts as one that
        // has entered this version before. The folder may not exist yet, as no client has run.
        Directory.CreateDirectory(_road.Data);
        File.WriteAllText(Path.Combine(_road.Data, "preferences.json"), "{ \"GAME_VERSION_LAST_ENTER\": \"" + version + "\" }");
    }

    private static void WaitForExit(ClientProcess client, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Polls every 25 ms and throws after the limit, so a client that ignores the quit button
        // fails the test instead of hanging it.
        while (!client.HasExited)
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("The client did not quit within " + seconds + " s.");
            Thread.Sleep(25);
        }
    }

    private HashSet<string> Cached() => _road.Cached();

    /// <summary>
    /// Returns a list rather than a set, so a bundle fetched twice remains visible to the duplicate
    /// check.
    /// </summary>
    private List<string> BundlesServedSince(StaticFileServer server, int mark) =>
        server.Served.Where(b => b.Request >= mark && b.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(b => b.Path.TrimStart('/')).ToList();

    /// <summary>The run entered the game with <paramref name="version"/>: its label, every load and the screen's bundle from that manifest, and it was recorded.</summary>
    private void AssertEntered(string[] lines, string version, string manifest)
    {
        Assert.Contains(lines, l => l.EndsWith("Game screen shown: 资源版本 " + version, StringComparison.Ordinal));
        var resolved = lines.Where(l => l.Contains("' resolves against " + PatchRoad.Package + " version ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(resolved);
        // The text after the number closes the match, so 1.0.1 cannot pass for 1.0.10. A single
        // load from another version fails the run, which is how mixed resources are caught.
        Assert.All(resolved, l => Assert.Contains(" version " + version + ", bundle ", l, StringComparison.Ordinal));
        var screen = Assert.Single(resolved, l => l.Contains("'GameScreen' resolves", StringComparison.Ordinal));
        // Compares the bundle the client named with the one the expected manifest assigns to the
        // screen, so a correct label over a screen from another version is not enough.
        Assert.EndsWith(", bundle " + BundleOf(manifest, "GameScreen"), screen, StringComparison.Ordinal);
        Assert.Equal(version, _road.StoredVersion());
    }

    private void Show(string what, string[] lines)
    {
        _output.WriteLine("--- " + what);
        // Shows the end of the log, unlike a listing from the start, because the outcome of these
        // runs is in the last lines.
        foreach (var l in lines.Where(l => !l.Contains("[Debug]", StringComparison.Ordinal) && !l.Contains("LoadMetadataForAOTAssembly", StringComparison.Ordinal)).TakeLast(25))
            _output.WriteLine(l);
    }

    /// <summary>Breaks off the first update (from the stored 1.0.0, or after entering 1.1.0 for the corrupted file).</summary>
    private void BreakOff(string fault)
    {
        switch (fault)
        {
            case "quit at 发现更新":
                {
                    // On carrier data the client asks before downloading, and the cancel clicks
                    // turn that question into a quit with no bundle fetched.
                    using var client = _road.Start(_server.BaseUrl, "--network", "carrier", "--input", Clicks(CancelButton));
                    client.WaitFor(AskingOnCarrier);
                    WaitForExit(client);
                    Show(fault, client.Lines());
                    break;
                }
            case "killed after the manifest":
                {
                    using var client = _road.Start(_server.BaseUrl, "--network", "carrier");
                    // With no input script the question stays open, so the kill lands after the
                    // manifest step and before any download.
                    client.WaitFor(AskingOnCarrier);
                    client.Kill();
                    break;
                }
            case "killed mid-bundle":
                {
                    // Slowed before the client starts, so that there is still a download in
                    // progress when the second file is reported done.
                    _server.RateBytesPerSecond = SlowRate;
                    using var client = _road.Start(_server.BaseUrl);
                    client.WaitFor(l => PatchRoad.FilesDone(l) >= 2, "two files downloaded");
                    client.Kill();
                    break;
                }
            case "server stopped, player quits":
                {
                    _server.RateBytesPerSecond = SlowRate;
                    using var client = _road.Start(_server.BaseUrl, "--input", Clicks(CancelButton));
                    client.WaitFor(l => PatchRoad.FilesDone(l) >= 2, "two files downloaded");
                    // The cancel clicks have been running since frame 30, but on the local network
                    // there is no question before the download; they take effect once this stop
                    // brings up the failure box.
                    _server.Stop();
                    client.WaitFor(PatchRoad.FailureBox);
                    WaitForExit(client);
                    Show(fault, client.Lines());
                    // Started again because the later start of the test expects this server to
                    // answer.
                    _server.Start();
                    break;
                }
            case "cached bundle corrupted":
                {
                    // The update has to complete first, so that the module damaged below is a
                    // verified file of an entered version.
                    AssertEntered(_road.RunToGame(_server.BaseUrl), PatchRoad.Version, ManifestOf(_served, PatchRoad.Version));
                    var module = Path.Combine(_road.CacheFolder, ModuleBundle);
                    var bytes = File.ReadAllBytes(module);
                    // Flips one bit in the middle and keeps the length, so a size comparison
                    // cannot notice the damage; only a check of the content can.
                    bytes[bytes.Length / 2] ^= 0x40;
                    File.WriteAllBytes(module, bytes);
                    break;
                }
        }
        // Takes the limit off for every case, so the later start is not slowed by the break-off.
        _server.RateBytesPerSecond = 0;
    }


    [Theory]
    [InlineData("quit at 发现更新")]
    [InlineData("killed after the manifest")]
    [InlineData("killed mid-bundle")]
    [InlineData("server stopped, player quits")]
    [InlineData("cached bundle corrupted")]
    public void After_a_broken_off_update_a_start_enters_one_whole_version_and_with_the_server_up_the_update_completes(string fault)
    {
        var corrupted = fault == "cached bundle corrupted";
        // Has to precede BreakOff, whose client reads the stored version. The corruption case
        // starts without one, because its first run enters 1.1.0 and records it.
        if (!corrupted)
            StoreEntered("1.0.0");
        BreakOff(fault);
        var entered = corrupted ? PatchRoad.Version : "1.0.0";
        // An update that was broken off must not move the stored version: it stays at 1.0.0 until
        // the game is really entered.
        Assert.Equal(entered, _road.StoredVersion());
        var verified = Cached();
        // The damaged bundle still has its real name in the cache but must be fetched again, so it
        // is taken out of the set that may not be.
        if (corrupted)
            verified.Remove(ModuleBundle);
        var afterBreak = Path.Combine(_road.Root, "data-after-break");
        FolderCopy.CopyTree(_road.Data, afterBreak);

        // Second start, fallback: the server offers a version of the same minor whose manifest is gone, the player picks the local version.
        using (var offer = new StaticFileServer(OfferWithoutManifest(corrupted ? "1.1.1" : "1.0.1")))
        {
            offer.Start();
            using var client = _road.Start(offer.BaseUrl, "--input", Clicks(CancelButton));
            if (corrupted)
            {
                // The damaged module is found when it is loaded; the player is offered its download instead of a dead game.
                client.WaitFor(RepairBox + ModuleBundle);
                WaitForExit(client);
                var lines = client.Lines();
                Show("fallback", lines);
                // Neither line may appear: the client must not enter the game with a damaged
                // module, nor run on to the point where the module is reported missing.
                Assert.DoesNotContain(lines, l => l.Contains("Game screen shown", StringComparison.Ordinal) || l.Contains("Main logic assembly missing", StringComparison.Ordinal));
                // The damaged file is gone from the cache even though the player quit, so a later
                // start cannot load it.
                Assert.False(File.Exists(Path.Combine(_road.CacheFolder, ModuleBundle)));
                Assert.Equal(PatchRoad.Version, _road.StoredVersion());
            }
            else
            {
                client.WaitFor(PatchRoad.LauncherEnded);
                var lines = client.Lines();
                Show("fallback", lines);
                // The reason has to be in the log: one warning that names both the unusable
                // version and the server's 404.
                Assert.Contains(lines, l => l.Contains("[Warning]", StringComparison.Ordinal) && l.Contains("version 1.0.1 cannot be used", StringComparison.Ordinal) && l.Contains("HTTP/1.1 404 Not Found", StringComparison.Ordinal));
                AssertEntered(lines, "1.0.0", BuiltInManifest);
            }
            // Whatever the case, the fallback may not ask this server for bundles.
            Assert.Empty(BundlesServedSince(offer, 0));
        }

        // Second start, server up, from the state the broken-off update left.
        Directory.Delete(_road.Data, recursive: true);
        FolderCopy.CopyTree(afterBreak, _road.Data);
        var mark = _server.Requests.Count;
        // The OK presses accept the repair box in the corruption case, where the start above
        // cancelled it.
        using (var client = _road.Start(_server.BaseUrl, "--input", _road.PressOkRepeatedly()))
        {
            client.WaitFor(PatchRoad.LauncherEnded);
            var lines = client.Lines();
            Show("server up", lines);
            AssertEntered(lines, PatchRoad.Version, ManifestOf(_served, PatchRoad.Version));
            if (corrupted)
                Assert.Contains(lines, l => l.Contains(RepairBox + ModuleBundle, StringComparison.Ordinal));
        }
        // The cache must hold at least the whole patch; further files are allowed.
        Assert.Superset(_patch.Keys.ToHashSet(), Cached());
        Assert.True(File.Exists(Path.Combine(_road.CacheFolder, PackageFiles.CompleteMarkFile(PatchRoad.Package, PatchRoad.Version))));
        // Only requests after the mark count, which leaves out what the broken-off run had already
        // fetched.
        var fetched = BundlesServedSince(_server, mark);
        Assert.DoesNotContain(fetched, verified.Contains);
        // Equal counts mean no bundle was requested twice in this start.
        Assert.Equal(fetched.Count, fetched.Distinct().Count());
        if (corrupted)
            Assert.Equal([ModuleBundle], fetched);
    }

    [Fact]
    public void A_replayed_older_version_is_refused_and_one_signed_as_a_roll_back_is_entered()
    {
        // Enters 1.1.0 first, because a downgrade is measured against the version last entered.
        AssertEntered(_road.RunToGame(_server.BaseUrl), PatchRoad.Version, ManifestOf(_served, PatchRoad.Version));
        var original = Path.Combine(PatchRoad.AppDir, "Assets");
        var replay = Path.Combine(_road.Root, "replay");
        var rollBack = Path.Combine(_road.Root, "roll-back");
        PackageBuild.Build(original, "1.0.9", replay, _key);
        // Both builds have the same assets and version and differ only in this flag, so the
        // different outcomes below can come only from it.
        PackageBuild.Build(original, "1.0.9", rollBack, _key, allowDowngrade: true);

        using (var server = new StaticFileServer(replay))
        {
            server.Start();
            using var client = _road.Start(server.BaseUrl, "--input", Clicks(CancelButton));
            client.WaitFor(l => l.Contains("[Error]", StringComparison.Ordinal) && l.Contains("does not allow a downgrade", StringComparison.Ordinal), "the refusal");
            WaitForExit(client);
            var lines = client.Lines();
            Show("replay", lines);
            Assert.Contains(lines, l => l.EndsWith("Version check: local=1.1.0 remote=1.0.9 forceUpdate=True", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("[Error]", StringComparison.Ordinal)
                && l.EndsWith("Version 1.0.9 of package DefaultPackage is lower than 1.1.0, the version last entered, and its signed manifest does not allow a downgrade: refused", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("Game screen shown", StringComparison.Ordinal));
            Assert.Equal(PatchRoad.Version, _road.StoredVersion());
            // The refused manifest must not stay in the cache either, where a later start might
            // find it.
            Assert.False(File.Exists(ManifestOf(_road.CacheFolder, "1.0.9")));
        }

        using (var server = new StaticFileServer(rollBack))
        {
            server.Start();
            // The data folder still records 1.1.0 here, as the refused start left it, so this run
            // is a real downgrade. It has no input script, so it must reach the game without a
            // click.
            var lines = _road.RunToGame(server.BaseUrl);
            Show("roll-back", lines);
            AssertEntered(lines, "1.0.9", ManifestOf(rollBack, "1.0.9"));
        }
    }
}
