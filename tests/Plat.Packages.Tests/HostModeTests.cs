/*
 * Runs a package module in host mode against a local HTTP server: finding the served version,
 * verifying its manifest, downloading, loading, restarting from the cache and failing cleanly. The
 * constructor builds 1.0.0 as the built-in copy and serves 1.1.0 with one asset changed. The usual
 * order of calls is InitPackage, RequestPackageVersion, UpdatePackageManifest, download and load,
 * with the tests inspecting the module and the cache folder in between. Modules made from the same
 * PackageWorld share that folder, so making a second one acts as a restart of the client.
 */
using Plat.Engine;
using Quorvel.TestSupport;
using Quorvel.Tools.PackageBuilder;
using Quorvel.Tools.PatchServer;

namespace Plat.Packages.Tests;

public sealed class HostModeTests : IDisposable
{
    private readonly PackageWorld _world = new();
    private readonly StaticFileServer _server;

    public HostModeTests()
    {
        _world.BuildBuiltIn("1.0.0");
        // Has to come between the two builds: the built-in copy then holds the old text and the
        // served one the new. Written earlier, both versions would have the same content and there
        // would be nothing to download.
        _world.WriteAsset("AssetRaw/Misc/late.txt", "late, changed in 1.1.0");
        _world.BuildServed("1.1.0");
        _server = new StaticFileServer(_world.ServedRoot);
        _server.Start();
    }

    /// <summary>
    /// The server goes first, as it serves files out of the folder that belongs to the world.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    private ResourceModule Module(Action<PackageSettings>? configure = null) => _world.Module(PlayMode.Host, _server.BaseUrl, configure);

    /// <summary>
    /// Bare file names in ordinal order, so a test can compare the whole list. A cache folder that
    /// was never created counts as empty, where GetFiles would throw.
    /// </summary>
    private string[] CacheFiles() => Directory.Exists(_world.CacheFolder)
        ? Directory.GetFiles(_world.CacheFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    [Fact]
    public void The_served_version_is_found_its_manifest_verified_and_cached_and_used_again_with_the_server_gone()
    {
        var module = Module();
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(module.InitPackage("", false)).Status);
        Assert.Equal("1.0.0", module.GetActiveVersion());

        var version = PackageWorld.Finish(module.RequestPackageVersion(appendTimestamp: true));
        Assert.Equal("1.1.0", version.PackageVersion);
        // Matched by its start, because the timestamp after t= differs from run to run.
        Assert.Contains(_server.Requests, r => r.StartsWith("/PackageManifest_DefaultPackage.version?t=", StringComparison.Ordinal));
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(module.UpdatePackageManifest("1.1.0")).Status);
        // Kept for the download, not used: the changed bundle is not on the device yet, so loads stay on 1.0.0.
        Assert.Equal("1.0.0", module.GetActiveVersion());
        // Neither the .complete marker nor the version file is there yet; both are expected once
        // the download has finished.
        Assert.Equal(["DefaultPackage_1.1.0.manifest.json", "DefaultPackage_1.1.0.manifest.sig"], CacheFiles());
        var downloader = module.CreateDownloader();
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.Begin();
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(downloader).Status);
        // Finishing the download is what switches the version in use: there is no second
        // UpdatePackageManifest call in between.
        Assert.Equal("1.1.0", module.GetActiveVersion());
        Assert.Equal("1.1.0", module.PackageVersion);
        Assert.Contains("DefaultPackage_1.1.0.complete", CacheFiles());
        Assert.Contains("PackageManifest_DefaultPackage.version", CacheFiles());

        // An unchanged bundle comes from the built-in copy, the changed one from the cache.
        var reports = new List<string>();
        var callbacks = new LoadCallbacks((loc, _, _, _) => reports.Add("ok " + loc), (loc, _, error, _) => reports.Add("fail " + loc + ": " + error));
        module.LoadAsset("a_first", 100, callbacks, null);
        module.LoadAsset("late", 100, callbacks, null);
        // The loads may finish in either order, so the reports are sorted before they are
        // compared. Failures are reported as well, which makes a failed load show its error in the
        // comparison instead of holding up the wait.
        PackageWorld.RunUntil(() => reports.Count == 2);
        Assert.Equal(["ok a_first", "ok late"], reports.Order(StringComparer.Ordinal));

        _server.Stop();
        var offline = PackageWorld.Finish(module.RequestPackageVersion());
        Assert.Equal(OpStatus.Failed, offline.Status);
        Assert.StartsWith(_server.BaseUrl + "PackageManifest_DefaultPackage.version Error : ", offline.Error);

        // The server is still stopped here, so the new module can take 1.1.0 only from the cache
        // folder, and the manifest update has to succeed on the cached files too.
        var restarted = Module();
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(restarted.InitPackage("", false)).Status);
        Assert.Equal("1.1.0", restarted.GetActiveVersion());
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(restarted.UpdatePackageManifest("1.1.0")).Status);
    }

    /// <summary>
    /// Each row gives the file to break, how it breaks, the request that meets the fault, and a
    /// part of the expected error. The DropMidway row stops after "Error : " and so leaves the
    /// wording of the connection problem open.
    /// </summary>
    public static TheoryData<string, FileFault?, string, string> Failures => new()
    {
        { "PackageManifest_DefaultPackage.version", FileFault.NotFound, "version", "PackageManifest_DefaultPackage.version Error : HTTP/1.1 404 Not Found" },
        { "PackageManifest_DefaultPackage.version", FileFault.NoAnswer, "version", "PackageManifest_DefaultPackage.version Error : no answer within 1 s (timeout)" },
        { "PackageManifest_DefaultPackage.version", FileFault.ServerError, "version", "PackageManifest_DefaultPackage.version Error : HTTP/1.1 500 Internal Server Error" },
        { "DefaultPackage_1.1.0.manifest.json", FileFault.NotFound, "manifest", "DefaultPackage_1.1.0.manifest.json Error : HTTP/1.1 404 Not Found" },
        { "DefaultPackage_1.1.0.manifest.json", FileFault.NoAnswer, "manifest", "DefaultPackage_1.1.0.manifest.json Error : no answer within 1 s (timeout)" },
        { "DefaultPackage_1.1.0.manifest.json", FileFault.Corrupt, "manifest", "DefaultPackage_1.1.0.manifest.json: signature check failed" },
        // Unsigned bytes are never parsed: a cut-off file fails its signature, not the JSON reader.
        { "DefaultPackage_1.1.0.manifest.json", FileFault.Truncate, "manifest", "DefaultPackage_1.1.0.manifest.json: signature check failed" },
        { "DefaultPackage_1.1.0.manifest.json", FileFault.DropMidway, "manifest", "DefaultPackage_1.1.0.manifest.json Error : " },
        { "DefaultPackage_1.1.0.manifest.sig", FileFault.NotFound, "manifest", "DefaultPackage_1.1.0.manifest.sig Error : HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_server_fails_the_request_with_the_file_and_problem_and_leaves_the_cache_clean(string file, FileFault? fault, string step, string expected)
    {
        var module = Module();
        PackageWorld.Finish(module.InitPackage("", false));
        _server.Faults[file] = fault!.Value;

        // The last argument is the timeout in seconds: it keeps the NoAnswer rows short and is the
        // "1 s" in their expected text. The cast gives both branches a common type, so one
        // variable can hold either request.
        var op = step == "version"
            ? (Operation)module.RequestPackageVersion(false, 1)
            : module.UpdatePackageManifest("1.1.0", 1);
        PackageWorld.Finish(op);

        Assert.Equal(OpStatus.Failed, op.Status);
        Assert.Contains(expected, op.Error);
        Assert.Equal("1.0.0", module.GetActiveVersion());
        // Nothing may stay behind, not even in part: when only the signature is missing on the
        // server, the manifest is not kept without it.
        Assert.Empty(CacheFiles());
    }

    /// <summary>
    /// An empty text, a text that climbs out of its folder, and a good version followed by a NUL
    /// character.
    /// </summary>
    [Theory]
    [InlineData("", "the version file is empty")]
    [InlineData("1.1.0/../../x", "version '1.1.0/../../x' is not allowed")]
    [InlineData("1.1.0\u0000", "is not allowed")]
    public void A_bad_version_text_from_the_server_fails_and_never_reaches_a_path(string served, string expected)
    {
        // Overwrites the version file of the served build, so the module receives this text as the
        // version on offer.
        File.WriteAllText(Path.Combine(_world.ServedRoot, "PackageManifest_DefaultPackage.version"), served);
        var module = Module();
        PackageWorld.Finish(module.InitPackage("", false));
        var version = PackageWorld.Finish(module.RequestPackageVersion());
        Assert.Equal(OpStatus.Failed, version.Status);
        Assert.Contains(expected, version.Error);
        // A version handed in by the caller has to pass the same kind of check, since it becomes
        // part of a file name such as DefaultPackage_1.1.0.manifest.json.
        Assert.Equal(OpStatus.Failed, PackageWorld.Finish(module.UpdatePackageManifest("../1.1.0")).Status);
    }

    [Fact]
    public void The_fallback_address_serves_when_the_main_one_is_down_and_init_fails_on_both_gone()
    {
        // Started and stopped only to get an address where nothing listens any more.
        var dead = new StaticFileServer(_world.ServedRoot);
        dead.Start();
        var deadUrl = dead.BaseUrl;
        dead.Stop();

        var module = _world.Module(PlayMode.Host, deadUrl, s => s.FallbackHostUrl = _server.BaseUrl);
        // With true, InitPackage also contacts the server and fetches the served manifest, as the
        // cached file on the next line shows. With false, it succeeds even when the server is
        // stopped.
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(module.InitPackage("", true)).Status);
        Assert.True(File.Exists(Path.Combine(_world.CacheFolder, "DefaultPackage_1.1.0.manifest.json")));

        _server.Stop();
        var failed = PackageWorld.Finish(_world.Module(PlayMode.Host, deadUrl).InitPackage("", true));
        Assert.Equal(OpStatus.Failed, failed.Status);
        Assert.StartsWith(deadUrl + "PackageManifest_DefaultPackage.version Error : ", failed.Error);
    }

    [Fact]
    public void A_cached_manifest_that_was_changed_is_discarded_and_fetched_again()
    {
        var module = Module();
        PackageWorld.InitAndUpdate(module);
        var cached = Path.Combine(_world.CacheFolder, "DefaultPackage_1.1.0.manifest.json");
        // The new text has the same length and is still valid JSON, so neither the file size nor
        // the parser would notice; the signature over the bytes does.
        File.WriteAllText(cached, File.ReadAllText(cached).Replace("late", "lat3", StringComparison.Ordinal));

        var again = Module();
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(again.InitPackage("", false)).Status);
        Assert.Equal("1.0.0", again.GetActiveVersion());
        // The server is still running, so the update can fetch a good copy over the changed one.
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(again.UpdatePackageManifest("1.1.0")).Status);
        Assert.DoesNotContain("lat3", File.ReadAllText(cached), StringComparison.Ordinal);
    }

    /// <summary>A cache left by an earlier client: its version file named a version as soon as the manifest was fetched.</summary>
    [Theory]
    [InlineData(false, "1.0.0")]
    [InlineData(true, "1.1.0")]
    public void A_version_file_naming_a_version_whose_bundles_are_missing_is_detected_at_start(bool bundlesThere, string active)
    {
        var module = Module();
        PackageWorld.InitAndUpdate(module);
        // With bundles, the cache holds all that 1.1.0 needs and lacks just the .complete marker.
        // Without them, it holds only the manifest and its signature.
        if (bundlesThere)
        {
            var download = module.CreateDownloader();
            download.Begin();
            PackageWorld.Finish(download);
            File.Delete(Path.Combine(_world.CacheFolder, "DefaultPackage_1.1.0.complete"));
        }
        // Written by hand to get the older state: in the present flow this file does not appear
        // until the download has finished.
        File.WriteAllText(Path.Combine(_world.CacheFolder, "PackageManifest_DefaultPackage.version"), "1.1.0");

        var restarted = Module();
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(restarted.InitPackage("", false)).Status);

        // A missing marker alone does not send the client back to 1.0.0: if the bundles are there,
        // 1.1.0 is used. The version file alone is not enough either.
        Assert.Equal(active, restarted.PackageVersion);
    }

    [Theory]
    [InlineData(true)] // the load reads and checks the asset's own range of the bundle
    [InlineData(false)] // a manifest without per-asset hashes: the load reads and checks the whole bundle
    public void A_cached_bundle_that_fails_its_check_when_read_is_removed_and_missing_for_the_next_plan(bool assetHashes)
    {
        // Has to happen before the module fetches the manifest, or it would work from the one that
        // still lists the asset hashes.
        if (!assetHashes)
            PackageWorld.WriteManifestWithoutAssetHashes(_world.ServedRoot, "1.1.0");
        var module = Module();
        PackageWorld.InitAndUpdate(module);
        var download = module.CreateDownloader();
        download.Begin();
        PackageWorld.Finish(download);
        // Only the changed bundle was downloaded, so the folder holds exactly one; the unchanged
        // ones come from the built-in copy.
        var bundle = Assert.Single(Directory.GetFiles(_world.CacheFolder, "*.bundle"));
        // A byte of the asset the load reads.
        var bytes = File.ReadAllBytes(bundle);
        // Finds the text as plain bytes in the bundle and flips the lowest bit of its first
        // letter, turning "l" (0x6C) into "m" (0x6D). The size stays the same, so only a hash can
        // tell. If the text were not found, the index would be -1 and the line would throw.
        bytes[bytes.AsSpan().IndexOf("late, changed"u8)] ^= 1;
        File.WriteAllBytes(bundle, bytes);

        // The load comes first because reading the asset is what uncovers the damage; the bundle
        // is listed as damaged and deleted as a result.
        Assert.Contains("SHA-256 does not match", LoadText(module, "late"));
        Assert.Equal([Path.GetFileName(bundle)], module.DamagedBundles());
        Assert.False(File.Exists(bundle));
        // With the file gone, the next plan counts it as missing again. Finishing that download
        // also empties the list of damaged bundles, and the same module then loads the asset
        // without a restart.
        var again = module.CreateDownloader();
        Assert.Equal(1, again.TotalDownloadCount);
        again.Begin();
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(again).Status);
        Assert.Empty(module.DamagedBundles());
        Assert.Equal("ok: late, changed in 1.1.0", LoadText(module, "late"));
    }

    /// <summary>Loads a text asset: "ok: " and its text, or the load's error.</summary>
    private static string LoadText(ResourceModule module, string location)
    {
        // Both callbacks set the same variable, so the wait ends on success and on failure alike,
        // and the caller tells them apart by the "ok: " in front.
        string? result = null;
        module.LoadAsset(location, 0, new LoadCallbacks(
            (_, asset, _, _) => result = "ok: " + ((TextAsset)asset).Text,
            (_, _, error, _) => result = error), null);
        PackageWorld.RunUntil(() => result is not null);
        return result!;
    }

    /// <summary>A served version lower than the one last entered is a replay unless its signed manifest says it is a roll-back.</summary>
    public static TheoryData<string, string, bool, bool> Offers => new()
    {
        // last entered, served version, signed as a roll-back, refused
        { "1.1.0", "1.0.9", false, true },
        { "1.1.0", "1.0.9", true, false },
        { "1.1.0", "1.1.0", false, false },
        { "1.1", "1.1.0", false, false },
        { "1.1.0", "1.2.0", false, false },
        { "", "0.9.0", false, false },
        { "not-a-version", "0.9.0", false, false },
    };

    /// <summary>
    /// The rows fix how versions compare: 1.0.9 is lower than 1.1.0 and needs the signed
    /// permission, 1.1 counts as equal to 1.1.0, and a last version that is empty or unreadable
    /// refuses nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void A_lower_version_is_refused_unless_signed_as_a_roll_back(string lastEntered, string served, bool rollBack, bool refused)
    {
        // The served folder already offers a newer version: a replayed old package is put there by force.
        PackageBuild.Build(_world.Assets, served, _world.ServedRoot, SigningKey.PrivatePem, PackageWorld.Package, force: true, allowDowngrade: rollBack);
        var module = _world.Module(PlayMode.Host, _server.BaseUrl);
        PackageWorld.Finish(module.InitPackage("", false));
        // Set before the update, which is the call that compares the offered version with it.
        module.LastEnteredVersion = lastEntered;

        var update = PackageWorld.Finish(module.UpdatePackageManifest(served));

        Assert.Equal(refused ? OpStatus.Failed : OpStatus.Succeeded, update.Status);
        var cached = File.Exists(Path.Combine(_world.CacheFolder, PackageFiles.ManifestFile(PackageWorld.Package, served)));
        if (refused)
        {
            Assert.Equal("Version " + served + " of package DefaultPackage is lower than " + lastEntered + ", the version last entered, and its signed manifest does not allow a downgrade: refused", update.Error);
            Assert.False(cached, "a refused manifest is not kept");
            Assert.Equal("1.0.0", module.PackageVersion);
        }
        else
        {
            // Checks the file and not the version in use: the changed bundle has not been
            // downloaded, so the module does not switch yet.
            Assert.True(cached, "an accepted manifest is kept for the download");
        }
    }
}
