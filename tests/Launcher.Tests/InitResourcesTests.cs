/*
 * Tests the launch step that checks the package version and fetches its manifest, then moves on to
 * the preload or the downloader, or stops at a box. The constructor gives each test a built-in
 * 1.0.0 and a served 1.1.0 that differ in one text asset. Tests set the mode, the update style,
 * the stored version and server faults first, then enter the step and tick until it moves or asks.
 * They cover the route each mode takes, how two versions decide between a forced and an optional
 * update, the retry boxes, and the fallback to a version already on the device.
 */
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Procedure;
using Quorvel.Tools.PatchServer;

namespace Launcher.Tests;

public sealed class InitResourcesTests : PackageLaunchWorld
{
    /// <summary>
    /// Compared as a name through TriedToEnter, while the preload is checked as the current
    /// procedure.
    /// </summary>
    private const string CreateDownloader = "Procedure.ProcedureCreateDownloader";
    /// <summary>
    /// Opening of the retry box in host mode; the other modes use the next text. The error and the
    /// closing colour tag follow.
    /// </summary>
    private const string HostBox = "获取远程版本失败！点击确认重试\n <color=#FF0000>";
    private const string OtherBox = "初始化资源失败！点击确认重试 \n <color=#FF0000>";
    private const string FirstStartBox = "首次启动需要网络连接下载资源，请确认网络后重试。";
    private const string NoticeBox = "网络不可达，检测到可选资源更新。\n确定重试，取消使用本地版本进入游戏。";

    /// <summary>
    /// The order matters: the asset is changed between the two builds, so the built-in copy keeps
    /// the old note and the served one gets the new. That difference gives host mode something to
    /// download and lets a test tell which version a load came from.
    /// </summary>
    public InitResourcesTests()
    {
        BuildBuiltIn("1.0.0");
        WriteAsset("AssetRaw/Misc/note.txt", "changed in 1.1.0");
        BuildServed("1.1.0");
    }

    /// <summary>The package initialised as the previous procedure leaves it, then the version check entered.</summary>
    private static void Enter()
    {
        // The package is initialised but its manifest is not updated, since the update is the work
        // under test.
        Prepare(update: false);
        Start<ProcedureInitResources>();
    }

    /// <summary>
    /// True once the step has left by either route: the preload as the current procedure, or an
    /// attempt to enter the downloader.
    /// </summary>
    private bool Moved => Current is ProcedurePreload || TriedToEnter(CreateDownloader);

    /// <summary>
    /// Writes the version last entered straight to the preferences. It has to be there before the
    /// procedure starts, because the fallback and the update style depend on it.
    /// </summary>
    private static void StoreLastEntered(string version) => Prefs.SetString(LastEnteredKey, version);

    [Theory]
    // In host mode the served version's changed bundle is not on the device yet: 1.0.0 stays the version in use.
    [InlineData(PlayMode.EditorSimulation, false, "Simulate", "Simulate", PreloadName)]
    [InlineData(PlayMode.Offline, false, "1.0.0", "1.0.0", PreloadName)]
    [InlineData(PlayMode.Host, false, "1.1.0", "1.0.0", CreateDownloader)]
    [InlineData(PlayMode.Host, true, "1.1.0", "1.0.0", PreloadName)]
    [InlineData(PlayMode.Web, false, "1.1.0", "1.1.0", PreloadName)]
    [InlineData(PlayMode.Web, true, "1.1.0", "1.1.0", PreloadName)]
    public void A_checked_version_and_manifest_pass_on_by_mode(PlayMode mode, bool updatable, string version, string inUse, string next)
    {
        Configure(mode, updatableWhilePlaying: updatable);
        Enter();
        // Host and web share the window text and the debug line below, although only host mode
        // without updating while playing goes to the downloader.
        var updatableMode = mode is PlayMode.Host or PlayMode.Web;
        Assert.Equal(0.10f, Target);
        Assert.Equal(updatableMode ? "更新清单文件..." : "初始化资源中...", WindowText);

        RunUntil(() => Moved);

        // Both routes are checked, so a step that took the wrong one, or both, fails.
        Assert.Equal(next == PreloadName, Current is ProcedurePreload);
        Assert.Equal(next == CreateDownloader, TriedToEnter(CreateDownloader));
        Assert.Equal(inUse, Module.PackageVersion);
        Assert.Equal(inUse, Module.GetActiveVersion());
        // One line for each check started, so a count of one shows that nothing was retried.
        Assert.Equal(1, Log.Lines(LogLevel.Info).Count(l => l == "更新资源清单！！！"));
        Assert.Contains("Init resource package version : " + version, Log.Lines(LogLevel.Info));
        var debug = Log.Lines(LogLevel.Debug).Where(l => l.StartsWith("Updated package Version : from ", StringComparison.Ordinal)).ToList();
        // Host mode gives "from 1.0.0 to 1.1.0", as the old version stays in use until its bundles
        // arrive. Web mode gives "from 1.1.0 to 1.1.0", since the new version is already in use
        // when the line is written. The other two modes log no such line.
        Assert.Equal(updatableMode ? ["Updated package Version : from " + inUse + " to " + version] : [], debug);
        Assert.False(BoxOpen);
    }

    /// <summary>
    /// An update is optional only when both versions parse and share their first two numbers: 1.2.9
    /// to 1.2.10 is optional, 1.2.9 to 1.3.0 is forced. Two to four numbers are accepted, with
    /// spaces or a plus sign around them. One number, five numbers, an empty part, a letter, a
    /// negative or a value too large for an int forces the update with a warning. With nothing
    /// stored there is no comparison, so the update is forced without a line.
    /// </summary>
    public static TheoryData<string?, string, UpdateStyle, string?, bool> VersionRules => new()
    {
        // stored version, remote version, style afterwards, version-check line, parse warning
        { null, "1.2.9", UpdateStyle.Force, null, false },
        { "", "1.2.9", UpdateStyle.Force, null, false },
        { "1.2.9", "1.2.10", UpdateStyle.Optional, "Version check: local=1.2.9 remote=1.2.10 forceUpdate=False", false },
        { "1.2.9", "1.3.0", UpdateStyle.Force, "Version check: local=1.2.9 remote=1.3.0 forceUpdate=True", false },
        { "1.2.9", "2.2.9", UpdateStyle.Force, "Version check: local=1.2.9 remote=2.2.9 forceUpdate=True", false },
        { "1.2", "1.2.0.7", UpdateStyle.Optional, "Version check: local=1.2 remote=1.2.0.7 forceUpdate=False", false },
        { " 1 . +2 ", "1.2.5", UpdateStyle.Optional, "Version check: local= 1 . +2  remote=1.2.5 forceUpdate=False", false },
        { "1.2.9", "20240101", UpdateStyle.Force, null, true },
        { "1.2.9", "1.2.3.4.5", UpdateStyle.Force, null, true },
        { "1.2.9", "1.2a", UpdateStyle.Force, null, true },
        { "1.2.9", "1.-2.0", UpdateStyle.Force, null, true },
        { "1.2.9", "1.2.99999999999", UpdateStyle.Force, null, true },
        { "-1.2", "1.2.0", UpdateStyle.Force, null, true },
        { "1..2", "1.2.0", UpdateStyle.Force, null, true },
        { "abc", "1.2.0", UpdateStyle.Force, null, true },
    };

    [Theory]
    [MemberData(nameof(VersionRules))]
    public void The_update_style_follows_the_stored_and_the_remote_version(string? stored, string remote, UpdateStyle expected, string? line, bool warning)
    {
        // The remote version is the built-in copy's in offline mode; the style starts at the opposite value so every result is a write.
        BuildBuiltIn(remote);
        // Offline mode reads the version from local files, so odd version texts can be tried
        // without the server.
        Configure(PlayMode.Offline, style: expected == UpdateStyle.Force ? UpdateStyle.Optional : UpdateStyle.Force);
        // A null leaves the preference unset, which is a different case from storing an empty
        // text.
        if (stored is not null)
            StoreLastEntered(stored);
        Enter();

        RunUntil(() => Current is ProcedurePreload);

        Assert.Equal(expected, Update.UpdateStyle);
        // The whole line is compared, so a stored version with spaces must be logged as it was
        // stored, not in a parsed form.
        Assert.Equal(line is null ? [] : [line], Log.Lines(LogLevel.Info).Where(l => l.StartsWith("Version check: ", StringComparison.Ordinal)));
        var warnings = Log.Lines(LogLevel.Warning).Where(l => l.StartsWith("Version parse failed, fallback to Force. ", StringComparison.Ordinal)).ToList();
        Assert.Equal(warning ? 1 : 0, warnings.Count);
        if (warning)
            Assert.True(warnings[0].Length > "Version parse failed, fallback to Force. ".Length, "the warning describes the failure");
        // The version goes on unchanged whether or not it parses.
        Assert.Equal(remote, Module.PackageVersion);
    }

    /// <summary>
    /// The version file is asked for before the manifest, so faults on the manifest test the second
    /// request after a good first one. Each expected text is only a part of the error, enough to
    /// name the file and the kind of failure.
    /// </summary>
    public static TheoryData<PlayMode, string, FileFault?, string> ServerFailures => new()
    {
        // mode, file, fault (null: the server is stopped), what the error says
        { PlayMode.Host, "PackageManifest_DefaultPackage.version", null, "PackageManifest_DefaultPackage.version Error : " },
        { PlayMode.Host, "PackageManifest_DefaultPackage.version", FileFault.NotFound, "PackageManifest_DefaultPackage.version Error : HTTP/1.1 404 Not Found" },
        { PlayMode.Host, "PackageManifest_DefaultPackage.version", FileFault.NoAnswer, "PackageManifest_DefaultPackage.version Error : no answer within 1 s (timeout)" },
        { PlayMode.Host, "DefaultPackage_1.1.0.manifest.json", FileFault.NoAnswer, "DefaultPackage_1.1.0.manifest.json Error : no answer within 1 s (timeout)" },
        { PlayMode.Host, "DefaultPackage_1.1.0.manifest.json", FileFault.Corrupt, "DefaultPackage_1.1.0.manifest.json: signature check failed" },
        { PlayMode.Web, "PackageManifest_DefaultPackage.version", null, "PackageManifest_DefaultPackage.version Error : " },
        { PlayMode.Web, "PackageManifest_DefaultPackage.version", FileFault.NotFound, "PackageManifest_DefaultPackage.version Error : HTTP/1.1 404 Not Found" },
        { PlayMode.Web, "PackageManifest_DefaultPackage.version", FileFault.NoAnswer, "PackageManifest_DefaultPackage.version Error : no answer within 1 s (timeout)" },
        { PlayMode.Web, "DefaultPackage_1.1.0.manifest.json", FileFault.Corrupt, "DefaultPackage_1.1.0.manifest.json: signature check failed" },
    };

    [Theory]
    [MemberData(nameof(ServerFailures))]
    public void A_failing_server_gives_the_modes_retry_box_and_ok_starts_the_check_again(PlayMode mode, string file, FileFault? fault, string expected)
    {
        Configure(mode);
        // Faults are keyed by file name and leave the rest of the server working; a null fault
        // stops it altogether.
        if (fault is { } f)
            Server.Faults[file] = f;
        else
            Server.Stop();
        Enter();

        RunUntil(() => BoxOpen);

        var error = Assert.Single(Errors);
        Assert.Contains(expected, error);
        // The wording of the box depends on the mode, not on which of the two files failed.
        Assert.Equal((mode == PlayMode.Host ? HostBox : OtherBox) + error + "</color>", BoxText);
        Assert.Equal("更新清单文件...", WindowText);
        Assert.IsType<ProcedureInitResources>(Current);

        // The server is repaired before OK, because the press starts the new check at once. Start
        // is also called in the rows where the server was never stopped.
        Server.Faults.Clear();
        Server.Start();
        PressOk();
        // The second line is there before any further tick, so OK restarts the check within the
        // press.
        Assert.Equal(2, Log.Lines(LogLevel.Info).Count(l => l == "更新资源清单！！！"));
        Assert.Equal(0.10f, Target);
        RunUntil(() => Moved);
        Assert.Contains("Init resource package version : 1.1.0", Log.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(PlayMode.EditorSimulation)]
    [InlineData(PlayMode.Offline)]
    public void A_failing_local_source_gives_the_retry_box_and_cancel_quits(PlayMode mode)
    {
        Configure(mode);
        // Enter is not used here, because the file has to disappear between the initialisation and
        // the check. Deleting it earlier would make the preceding step fail instead.
        Prepare(update: false);
        // Broken after the initialisation: the simulated manifest is collected again, the built-in version file read again.
        var broken = mode == PlayMode.Offline
            ? Path.Combine(BuiltInFolder, "PackageManifest_DefaultPackage.version")
            : Path.Combine(Assets, "Settings", "collect.json");
        File.Delete(broken);
        Start<ProcedureInitResources>();

        RunUntil(() => BoxOpen);

        var error = Assert.Single(Errors);
        Assert.Contains(Path.GetFileName(broken), error);
        // Local modes use the general retry text, the same one as web mode.
        Assert.Equal(OtherBox + error + "</color>", BoxText);
        Assert.Equal("初始化资源中...", WindowText);
        PressCancel();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Optional_with_nothing_stored_asks_for_a_network_on_the_first_start()
    {
        // With the server stopped there is no remote version to compare, so the style set here is
        // the one that decides. Optional would allow a fallback, but no version is stored to fall
        // back to.
        Configure(PlayMode.Host, style: UpdateStyle.Optional);
        Server.Stop();
        Enter();

        RunUntil(() => BoxOpen);

        Assert.Equal(FirstStartBox, BoxText);
        Assert.Equal(LoadText.Instance.Label_Net_UnReachable, WindowText);
        // The box asks for a network without logging the failed request as an error.
        Assert.Empty(Errors);
        Server.Start();
        PressOk();
        // OK runs the whole check again, and with the server back it ends at the downloader as a
        // normal host start does.
        RunUntil(() => TriedToEnter(CreateDownloader));
        Assert.Contains("Init resource package version : 1.1.0", Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Optional_with_a_stored_version_and_no_notice_goes_on_with_the_stored_version_at_once()
    {
        // Without the notice the step may go on by itself, so no button is pressed in this test.
        Configure(PlayMode.Host, style: UpdateStyle.Optional, notice: UpdateNotice.NoNotice);
        StoreLastEntered("1.0.0");
        Server.Stop();
        Enter();

        RunUntil(() => Current is ProcedurePreload);

        Assert.Equal("1.0.0", Module.PackageVersion);
        // Read the double negative as a rule: each error logged must mention
        // ProcedureLoadAssembly. Errors about that later procedure are let through, but the failed
        // version request must not be among them.
        Assert.DoesNotContain(Errors, e => !e.Contains("ProcedureLoadAssembly", StringComparison.Ordinal));
        Assert.False(BoxOpen);
    }

    [Fact]
    public void Optional_with_a_stored_version_and_the_notice_asks_and_cancel_goes_on_with_the_stored_version()
    {
        Configure(PlayMode.Host, style: UpdateStyle.Optional, notice: UpdateNotice.Notice);
        StoreLastEntered("1.0.0");
        Server.Stop();
        Enter();

        RunUntil(() => BoxOpen);

        Assert.Equal(NoticeBox, BoxText);
        Assert.Equal(LoadText.Instance.Label_Load_Notice, WindowText);
        // The stored version is already in use while the box is open, so cancelling only has to
        // move on.
        Assert.Equal("1.0.0", Module.PackageVersion);
        Assert.Empty(Errors);
        PressCancel();
        // Checked without a tick after the press, so cancelling must change the procedure at once.
        Assert.IsType<ProcedurePreload>(Current);
        Assert.Equal("1.0.0", Module.PackageVersion);
    }

    [Fact]
    public void Optional_notice_ok_checks_again()
    {
        Configure(PlayMode.Host, style: UpdateStyle.Optional);
        StoreLastEntered("1.0.0");
        Server.Stop();
        Enter();
        RunUntil(() => BoxOpen);

        // The server returns before the press, so the new check can find 1.1.0 and has no reason
        // to fall back again.
        Server.Start();
        PressOk();

        RunUntil(() => TriedToEnter(CreateDownloader));
        Assert.Contains("Init resource package version : 1.1.0", Log.Lines(LogLevel.Info));
    }

    /// <summary>
    /// A version counts only with both its manifest and its bundles. Stored 1.1.3 was never on the
    /// device, so the complete 1.1.0 is entered; stored 1.1.0 with only its manifest gives the
    /// built-in 1.0.0. Without a built-in copy nothing whole is left, and the first-start box
    /// appears. The texts in the second column are matched by the test, so their wording matters.
    /// </summary>
    public static TheoryData<string, string, string?> LocalVersions => new()
    {
        // stored version, what the device holds besides the built-in 1.0.0, version entered (null: the first-start box)
        { "1.1.0", "1.1.0 downloaded", "1.1.0" },
        { "1.1.0", "1.1.0 manifest only", "1.0.0" },
        { "1.1.0", "1.1.0 downloaded, a bundle lost since", "1.0.0" },
        { "1.1.3", "1.1.0 downloaded", "1.1.0" },
        { "1.1.0", "1.1.0 manifest only, no built-in copy", null },
    };

    /// <summary>
    /// The optional fallback enters only a version the device wholly has: the stored one, else the newest
    /// complete one, else the built-in one; and what loads read is that version's.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalVersions))]
    public void The_optional_fallback_enters_the_newest_version_the_device_wholly_has(string stored, string device, string? entered)
    {
        Configure(PlayMode.Host, notice: UpdateNotice.NoNotice);
        // Removed before the initialisation, so the module never sees a built-in version.
        if (device.Contains("no built-in copy", StringComparison.Ordinal))
            Directory.Delete(BuiltInFolder, recursive: true);
        Prepare(update: false);
        // Puts the manifest of 1.1.0 on the device without its bundles, which is all the "manifest
        // only" rows need.
        Finish(Module.UpdatePackageManifest("1.1.0"));
        // Matches the plain row and the one with a lost bundle, because both have to finish the
        // download first.
        if (device.StartsWith("1.1.0 downloaded", StringComparison.Ordinal))
        {
            var download = Module.CreateDownloader();
            download.Begin();
            Assert.Equal(OpStatus.Succeeded, Finish(download).Status);
        }
        if (device.Contains("lost", StringComparison.Ordinal))
        {
            // Deletes all cached bundle files, while the manifest of 1.1.0 stays. The version then
            // looks known but is no longer complete.
            foreach (var bundle in Directory.GetFiles(CacheFolder, "*.bundle"))
                File.Delete(bundle);
        }
        StoreLastEntered(stored);
        // Same minor as the stored version, so optional; its manifest is gone from the server.
        BuildServed("1.1.5");
        // The version file of 1.1.5 is still served, so the check learns the remote version, finds
        // it optional, and only then fails on the manifest.
        Server.Faults["DefaultPackage_1.1.5.manifest.json"] = FileFault.NotFound;
        Start<ProcedureInitResources>();

        RunUntil(() => BoxOpen || Current is ProcedurePreload);

        // The failure is logged as a warning that names both the unusable version and the cause,
        // whatever is entered afterwards.
        Assert.Contains(Log.Lines(LogLevel.Warning), l => l.Contains("version 1.1.5 cannot be used", StringComparison.Ordinal) && l.Contains("404 Not Found", StringComparison.Ordinal));
        if (entered is null)
        {
            Assert.Equal(FirstStartBox, BoxText);
            Assert.IsType<ProcedureInitResources>(Current);
            return;
        }
        Assert.IsType<ProcedurePreload>(Current);
        Assert.Equal(entered, Module.PackageVersion);
        // The version text alone would not show which files are read, so the asset that differs
        // between the versions is loaded. "changed in 1.1.0" can come only from the downloaded
        // version, "not preloaded" from the built-in one.
        TextAsset? note = null;
        Module.LoadTextAsset("note", a => note = a);
        // The callback delivers the asset during later ticks at the latest, so the test ticks
        // until it is there.
        RunUntil(() => note is not null);
        Assert.Equal(entered == "1.1.0" ? "changed in 1.1.0" : "not preloaded", note!.Text);
    }

    [Theory]
    [InlineData(PlayMode.Host, true, HostBox)]
    [InlineData(PlayMode.Web, false, OtherBox)]
    public void Updatable_while_playing_or_web_mode_never_fall_back(PlayMode mode, bool updatable, string box)
    {
        // The style, the notice setting and the stored version are the same as in the test that
        // silently enters 1.0.0. Only the mode or the updatable flag differs, so that difference
        // alone must lead to the retry box.
        Configure(mode, style: UpdateStyle.Optional, notice: UpdateNotice.NoNotice, updatableWhilePlaying: updatable);
        StoreLastEntered("1.0.0");
        Server.Stop();
        Enter();

        RunUntil(() => BoxOpen);

        // Unlike the optional fallback, this path logs the failure as an error, and the box
        // repeats it.
        Assert.Equal(box + Assert.Single(Errors) + "</color>", BoxText);
        Assert.IsType<ProcedureInitResources>(Current);
        // Host mode starts on the built-in version; web mode has none until a manifest is fetched.
        Assert.Equal(mode == PlayMode.Host ? "1.0.0" : "", Module.PackageVersion);
    }
}
