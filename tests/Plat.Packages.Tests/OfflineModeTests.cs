/*
 * Checks a package module that reads the copy built into the app: start-up, lookups by tag, loads,
 * unloads, and refusal of a damaged copy. A test usually builds version 1.0.0 into the world's
 * built-in folder, creates a module, initialises it, then loads assets through callbacks or tasks.
 * Pending loads and operations move on only while frames run, so tests queue the work first and
 * then call RunUntil or Finish; answers expected inside the call itself are asserted with no frame
 * in between. Tests of damage either spoil the folder before initialisation, to see it fail, or
 * after it, to see single loads fail.
 */
using Plat.Engine;

namespace Plat.Packages.Tests;

public sealed class OfflineModeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, theory rows included, so each
    /// case gets its own folders and a fresh engine world, and damage done in one row can't reach
    /// the next.
    /// </summary>
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The build has to come first, because initialisation reads the version file, manifest and
    /// signature from the built-in folder. The module returned has an active version and can load
    /// at once.
    /// </summary>
    private ResourceModule ReadyModule(PlayMode mode = PlayMode.Offline)
    {
        _world.BuildBuiltIn("1.0.0");
        var module = _world.Module(mode);
        PackageWorld.InitAndUpdate(module);
        return module;
    }

    [Theory]
    [InlineData(PlayMode.Offline)]
    [InlineData(PlayMode.Custom)]
    public void The_built_in_copy_gives_version_manifest_and_tagged_assets_in_manifest_order(PlayMode mode)
    {
        var module = ReadyModule(mode);

        Assert.Equal("1.0.0", module.GetActiveVersion());
        Assert.Equal("1.0.0", module.GetActiveVersion("DefaultPackage"));
        Assert.Equal("DefaultPackage", module.DefaultPackageName);
        // The expected order is neither the order in which the world wrote the files (b_second
        // came first) nor plain alphabetical order, which would put "late" before "ui_common".
        // "late" comes last because it sits in the misc bundle, listed after preload in the
        // collection rules, and has the tag only through the tag's second include pattern.
        Assert.Equal(
            ["a_first", "b_second", "ui_common", "late"],
            module.FindAssetsByTag("PRELOAD").Select(r => r.Address));
        Assert.Equal("Assets/AssetRaw/Preload/ui_common.png", module.FindAssetsByTag("PRELOAD")[2].Path);
        Assert.Equal("texture", module.FindAssetsByTag("PRELOAD")[2].Kind);
        Assert.Empty(module.FindAssetsByTag("NOTHING"));
        // The tag exists, but only in the default package; asking another package for it gives an
        // empty list, not an exception.
        Assert.Empty(module.FindAssetsByTag("PRELOAD", "OtherPackage"));
    }

    [Fact]
    public void Each_load_reports_once_with_the_location_asked_for_and_a_loaded_asset_reports_before_the_call_returns()
    {
        var module = ReadyModule();
        var reports = new List<string>();
        var callbacks = new LoadCallbacks(
            (loc, asset, seconds, user) => reports.Add("ok " + loc + " " + ((EngineObject)asset).Name + " " + user),
            (loc, status, error, user) => reports.Add("fail " + loc + " " + status));

        // The first two calls name one asset, by address and by full path. Each must get its own
        // report, carrying the location and user value that this caller passed in.
        module.LoadAsset("a_first", 100, callbacks, "u1");
        module.LoadAsset("Assets/AssetRaw/Preload/a_first.txt", 100, callbacks, "u2");
        module.LoadAsset("ui_common", 100, callbacks, null);
        // Nothing is loaded yet, so no callback may run inside the three calls above; the reports
        // arrive with later frames.
        Assert.Empty(reports);
        PackageWorld.RunUntil(() => reports.Count == 3);
        // Thirty more frames, half a second of game time, give a wrongly repeated report the
        // chance to show up before the list is compared.
        for (var i = 0; i < 30; i++)
            GameLoop.Tick(1f / 60);

        // The order between different assets is the I/O's; each location is reported once.
        Assert.Equal(
            new[] { "ok Assets/AssetRaw/Preload/a_first.txt a_first u2", "ok a_first a_first u1", "ok ui_common ui_common " },
            reports.Order(StringComparer.Ordinal));

        // a_first was never unloaded, so it is still in memory and the callback runs before
        // LoadAsset returns. The assertion below depends on that, as no frame is run in between.
        module.LoadAsset("a_first", 0, callbacks, "again");
        Assert.Equal("ok a_first a_first again", reports[^1]);
        // An unknown location is also answered inside the call, through the failure callback.
        module.LoadAsset("missing_thing", 0, callbacks, null);
        Assert.Equal("fail missing_thing NotExist", reports[^1]);
        // Three first loads, one repeat and one failure make five, so no call reported twice.
        Assert.Equal(5, reports.Count);
    }

    [Fact]
    public void Assets_become_text_assets_and_textures_and_the_last_release_destroys_them()
    {
        var module = ReadyModule();
        var loaded = new List<object>();
        var callbacks = new LoadCallbacks((_, asset, _, _) => loaded.Add(asset), (_, _, error, _) => Assert.Fail(error));
        module.LoadAsset("GameLogic.dll", 0, callbacks, null);
        module.LoadAsset("ui_common", 0, callbacks, null);
        PackageWorld.RunUntil(() => loaded.Count == 2);

        // Single fails on none or several, so the two loads must have given exactly one text asset
        // and one texture, whichever finished first.
        var text = loaded.OfType<TextAsset>().Single();
        Assert.Equal("GameLogic.dll", text.Name);
        Assert.Equal("MZ-not-really-a-module", text.Text);
        var texture = loaded.OfType<Texture>().Single();
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(PackageWorld.TinyPng(), texture.EncodedImage);

        // This second load returns the same object and adds a second hold on it. The first unload
        // leaves one hold, so the text survives; the second leaves none and destroys it. The
        // texture was never unloaded, hence the final count of 1.
        module.LoadAsset("GameLogic.dll", 0, callbacks, null);
        Assert.Same(text, loaded[^1]);
        module.UnloadAsset(text);
        Assert.False(text.IsDestroyed);
        module.UnloadAsset(text);
        Assert.True(text.IsDestroyed);
        Assert.Equal(1, module.LoadedAssetCount());
    }

    [Fact]
    public async Task Text_loads_report_unknown_locations_at_once_and_survive_a_throwing_callback()
    {
        var module = ReadyModule();
        using var log = LogHub.Capture();
        TextAsset? got = null;
        var calls = 0;
        // For an unknown location the callback still runs, once and inside the call, with null;
        // the reason goes only to the log. That is why the log is captured before the first load.
        module.LoadTextAsset("nowhere", a => { calls++; got = a; });
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.True(log.Contains("'nowhere' is not an asset of package 'DefaultPackage' version 1.0.0", LogLevel.Error));

        // The location exists but is a texture, so the load is turned down inside the call, again
        // with the callback run and the reason logged.
        module.LoadTextAsset("ui_common", a => { calls++; got = a; });
        Assert.Equal(2, calls);
        Assert.True(log.Contains("is a texture asset, not a text asset", LogLevel.Error));

        // The exception thrown by the callback ends up in the log instead of stopping the frame
        // loop. The asset stays loaded all the same: the next load of "late" brings the counter to
        // 3 without another frame.
        module.LoadTextAsset("late", _ => throw new InvalidOperationException("caller fault"));
        PackageWorld.RunUntil(() => log.Contains("caller fault"));
        module.LoadTextAsset("late", a => { calls++; got = a; });
        Assert.Equal(3, calls);
        Assert.Equal("late", got!.Text);

        // Frames must be run until the task completes before it is awaited; awaiting it straight
        // away would wait for frames that nobody runs.
        var pending = module.LoadTextAssetAsync("Assets/AssetRaw/Misc/plain.json", CancellationToken.None);
        PackageWorld.RunUntil(() => pending.IsCompleted);
        Assert.Equal("plain", (await pending)!.Name);
        // Unlike the callback form, the task form does not answer an unknown location inside the
        // call: the task is still open on return and gives null after some frames.
        var failed = module.LoadTextAssetAsync("Assets/AssetRaw/Misc/none.json", CancellationToken.None);
        Assert.False(failed.IsCompleted);
        PackageWorld.RunUntil(() => failed.IsCompleted);
        Assert.Null(await failed);
    }

    [Fact]
    public void Waiting_loads_start_highest_priority_first()
    {
        _world.BuildBuiltIn("1.0.0");
        // With one load allowed at a time, the first request takes the only slot and the others
        // have to queue, which makes their order visible.
        var module = _world.Module(PlayMode.Offline, configure: s => s.MaxParallelLoads = 1);
        PackageWorld.InitAndUpdate(module);
        var order = new List<string>();
        var callbacks = new LoadCallbacks((loc, _, _, _) => order.Add(loc), (loc, _, e, _) => order.Add("fail " + e));

        module.LoadAsset("a_first", 1, callbacks, null);
        module.LoadAsset("late", 1, callbacks, null);
        module.LoadAsset("plain", 5, callbacks, null);
        module.LoadAsset("b_second", 3, callbacks, null);
        // A second request for an asset already waiting lifts it from priority 1 to 9, and both
        // callers are served by that one load. So a_first comes first because it had already
        // started, then "late" twice, then plain (5) and b_second (3).
        module.LoadAsset("late", 9, callbacks, null);
        PackageWorld.RunUntil(() => order.Count == 5);

        Assert.Equal(["a_first", "late", "late", "plain", "b_second"], order);
    }

    [Fact]
    public void A_load_before_the_package_is_ready_fails_at_once_with_not_ready()
    {
        // No package is built or initialised here, so both the load and the version request must
        // fail without any frame being run.
        var module = _world.Module(PlayMode.Offline);
        var status = (LoadStatus)0;
        module.LoadAsset("a_first", 0, new LoadCallbacks((_, _, _, _) => { }, (_, s, _, _) => status = s), null);
        Assert.Equal(LoadStatus.NotReady, status);
        Assert.Equal(OpStatus.Failed, module.RequestPackageVersion().Status);
        Assert.Equal("Package 'DefaultPackage' is not initialised", module.RequestPackageVersion().Error);
    }

    /// <summary>
    /// Each row holds a label for the test's name, the damage to do, and a piece of the expected
    /// error. The "changed manifest" row alters one letter's case, which leaves valid JSON of the
    /// same length, so only the signature can tell. A version file of nothing but white space
    /// counts as empty.
    /// </summary>
    public static TheoryData<string, Action<PackageWorld>, string> BadBuiltIns => new()
    {
        { "no version file", w => File.Delete(Path.Combine(w.BuiltInFolder, "PackageManifest_DefaultPackage.version")), "PackageManifest_DefaultPackage.version Error : HTTP/1.1 404 Not Found" },
        { "empty version file", w => File.WriteAllText(Path.Combine(w.BuiltInFolder, "PackageManifest_DefaultPackage.version"), " \n"), "PackageManifest_DefaultPackage.version: the version file is empty" },
        { "version climbing out", w => File.WriteAllText(Path.Combine(w.BuiltInFolder, "PackageManifest_DefaultPackage.version"), "../../etc"), "version '../../etc' is not allowed" },
        { "truncated manifest", w => Truncate(Path.Combine(w.BuiltInFolder, "DefaultPackage_1.0.0.manifest.json")), "DefaultPackage_1.0.0.manifest.json: signature check failed" },
        { "changed manifest", w => Replace(Path.Combine(w.BuiltInFolder, "DefaultPackage_1.0.0.manifest.json"), "a_first", "a_fIrst"), "DefaultPackage_1.0.0.manifest.json: signature check failed" },
        { "missing signature", w => File.Delete(Path.Combine(w.BuiltInFolder, "DefaultPackage_1.0.0.manifest.sig")), "DefaultPackage_1.0.0.manifest.sig: the built-in manifest's signature is missing" },
        { "missing manifest", w => File.Delete(Path.Combine(w.BuiltInFolder, "DefaultPackage_1.0.0.manifest.json")), "DefaultPackage_1.0.0.manifest.json: the built-in package has no manifest of version 1.0.0" },
    };

    [Theory]
    [MemberData(nameof(BadBuiltIns))]
    public void A_bad_built_in_copy_fails_initialisation_with_the_file_and_problem_and_a_retry_starts_afresh(string _, Action<PackageWorld> spoil, string expected)
    {
        _world.BuildBuiltIn("1.0.0");
        spoil(_world);
        var module = _world.Module(PlayMode.Offline);

        var init = PackageWorld.Finish(module.InitPackage("DefaultPackage", false));
        Assert.Equal(OpStatus.Failed, init.Status);
        Assert.Contains(expected, init.Error);
        Assert.Equal("", module.GetActiveVersion());

        // Building again puts good files back, and the same module is then initialised a second
        // time, which shows that the earlier failure is not remembered.
        _world.BuildBuiltIn("1.0.0");
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(module.InitPackage("DefaultPackage", true)).Status);
        Assert.Equal("1.0.0", module.GetActiveVersion());
    }

    [Fact]
    public void A_manifest_signed_for_another_key_or_package_is_refused()
    {
        _world.BuildBuiltIn("1.0.0");
        var otherKey = ManifestSignature.CreateKeyPair();
        // The folder is signed with the world's key while this module is set to trust a different
        // one, so intact files must still be refused.
        var wrongKey = _world.Module(PlayMode.Offline, configure: s => s.ManifestPublicKey = otherKey.PublicKeyBase64);
        var init = PackageWorld.Finish(wrongKey.InitPackage("", false));
        Assert.Contains("signature check failed", init.Error);

        var noKey = _world.Module(PlayMode.Offline, configure: s => s.ManifestPublicKey = "");
        Assert.Contains("no manifest public key is configured", PackageWorld.Finish(noKey.InitPackage("", false)).Error);

        // A signed manifest of another package put under this package's name.
        var other = Quorvel.Tools.PackageBuilder.PackageBuild.Build(_world.Assets, "1.0.0", Path.Combine(_world.Root, "other"), OtherPem, "OtherPackage");
        // This module trusts the key that signed the other package, so the signature check passes
        // and the package name inside the manifest is the only thing left to refuse it.
        var module = _world.Module(PlayMode.Offline, configure: s => s.ManifestPublicKey = ManifestSignature.PublicKeyOf(OtherPem));
        File.Copy(other.ManifestPath, Path.Combine(_world.BuiltInFolder, "DefaultPackage_1.0.0.manifest.json"), overwrite: true);
        File.Copy(Path.ChangeExtension(other.ManifestPath, ".sig"), Path.Combine(_world.BuiltInFolder, "DefaultPackage_1.0.0.manifest.sig"), overwrite: true);
        Assert.Contains("DefaultPackage_1.0.0.manifest.json: the manifest is for package 'OtherPackage', expected 'DefaultPackage'", PackageWorld.Finish(module.InitPackage("", false)).Error);
    }

    /// <summary>
    /// Static, so the key is made once and the build and the module's settings above use the same
    /// pair.
    /// </summary>
    private static readonly string OtherPem = ManifestSignature.CreateKeyPair().PrivateKeyPem;

    // The bundle holds "firstsecond": byte 0 lies in a_first's range only.
    [Theory]
    [InlineData("missing", true, "is missing from the built-in copy", "is missing from the built-in copy")]
    [InlineData("changed", true, "SHA-256 does not match the manifest", null)]
    [InlineData("changed", false, "SHA-256 does not match the manifest", "SHA-256 does not match the manifest")]
    public void A_bundle_missing_or_changed_in_the_built_in_copy_fails_the_loads_of_the_bytes_it_lost(string damage, bool assetHashes, string firstError, string? secondError)
    {
        _world.BuildBuiltIn("1.0.0");
        // Without per-asset hashes only the hash of the whole bundle is left to check. One changed
        // byte then fails both assets, while with them only the asset whose range holds the byte
        // fails.
        if (!assetHashes)
            PackageWorld.WriteManifestWithoutAssetHashes(_world.BuiltInFolder, "1.0.0");
        var module = _world.Module(PlayMode.Offline);
        // Initialisation has to finish before the bundle is damaged, so that the failure shows up
        // in the loads.
        PackageWorld.InitAndUpdate(module);
        // Bundle files are named after their hash, so the test finds the right one by its content.
        var bundle = Directory.GetFiles(_world.BuiltInFolder, "*.bundle")
            .Single(f => File.ReadAllBytes(f).AsSpan().StartsWith("firstsecond"u8));
        if (damage == "missing")
        {
            File.Delete(bundle);
        }
        else
        {
            var bytes = File.ReadAllBytes(bundle);
            // Turns the first letter from 'f' (0x66) into 'F' (0x46); the file keeps its length,
            // so only a hash can reveal the change.
            bytes[0] ^= 0x20;
            File.WriteAllBytes(bundle, bytes);
        }

        var results = new Dictionary<string, string>();
        var callbacks = new LoadCallbacks(
            (loc, asset, _, _) => results[loc] = "ok " + ((TextAsset)asset).Text,
            (loc, status, error, _) => results[loc] = status + " " + error);
        module.LoadAsset("a_first", 0, callbacks, null);
        module.LoadAsset("b_second", 0, callbacks, null);
        PackageWorld.RunUntil(() => results.Count == 2);

        var name = Path.GetFileName(bundle);
        Assert.StartsWith("Failed ", results["a_first"]);
        Assert.Contains(name, results["a_first"]);
        Assert.Contains(firstError, results["a_first"]);
        if (secondError is null)
        {
            // b_second occupies bytes 5 to 10, which are untouched, so it still loads from the
            // damaged bundle.
            Assert.Equal("ok second", results["b_second"]);
        }
        else
        {
            Assert.Contains(name, results["b_second"]);
            Assert.Contains(secondError, results["b_second"]);
        }
    }

    private static void Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    /// <summary>
    /// The text is written back as UTF-8 without a byte order mark, so the replaced letters are the
    /// only difference a signature check can meet.
    /// </summary>
    private static void Replace(string path, string from, string to) =>
        File.WriteAllText(path, File.ReadAllText(path).Replace(from, to, StringComparison.Ordinal));
}
