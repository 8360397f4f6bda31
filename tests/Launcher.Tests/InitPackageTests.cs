/*
 * Tests the launch step that initialises the resource package, in each play mode and on its
 * failure paths. A test lays out package files, calls Configure, starts the procedure and ticks
 * with RunUntil until a log line, a box or the next procedure appears. Files and settings must be
 * in place before the start, as the procedure begins work on entry. Failures are checked in three
 * places that have to agree: the error log, the message box and the loading window's text.
 */
using Launcher;
using Plat.Engine;
using Plat.Packages;
using Procedure;

namespace Launcher.Tests;

public sealed class InitPackageTests : PackageLaunchWorld
{
    private const string Failed = "资源初始化失败！";
    /// <summary>
    /// The box text up to the reason. Tests append the reason and the closing colour tag, so the
    /// whole text is compared, not just a part.
    /// </summary>
    private const string BoxStart = "资源初始化失败！点击确认重试 \n \n <color=#FF0000>原因";

    [Theory]
    [InlineData(PlayMode.EditorSimulation, "Editor resource mode detected.", false)]
    [InlineData(PlayMode.Offline, "Package resource mode detected.", false)]
    [InlineData(PlayMode.Host, "Updatable resource mode detected.", true)]
    [InlineData(PlayMode.Web, "Updatable resource mode detected.", true)]
    public void A_ready_package_passes_on_to_the_version_check_with_the_modes_line(PlayMode mode, string line, bool showsWindowAgain)
    {
        // Both copies are built for each mode, so the mode alone decides which source is used and
        // which line is logged.
        BuildBuiltIn("1.0.0");
        BuildServed("1.0.0");
        Configure(mode);
        Start<ProcedureInitPackage>();
        // Read before any tick of RunUntil, so these are the values the procedure sets on entry.
        Assert.Equal(0.05f, Target);
        Assert.Equal("初始化...", WindowText);
        // Hidden while the initialisation runs: only the updatable modes bring the window back before their line.
        LauncherMgr.Hide(UIDefine.UILoadUpdate);
        // Null means the line was never seen. It equals neither true nor false, so a missing line
        // fails the comparison below.
        bool? shownAtLine = null;
        // The window's state is read inside the log sink, at the moment the line is written.
        // Reading it after RunUntil would be too late, because the next procedure may have changed
        // the window by then.
        using (LogHub.AddSink(e =>
        {
            if (e.Text == line)
                shownAtLine = LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate) is { } w && w.Owner.ActiveSelf;
        }))
        {
            RunUntil(() => Logged(line));
        }

        Assert.IsType<ProcedureInitResources>(Current);
        Assert.Equal(showsWindowAgain, shownAtLine);
        // Exactly one mode line may appear, which rules out a second mode's branch running as
        // well.
        Assert.Single(Log.Lines(LogLevel.Info), l => l.EndsWith("resource mode detected.", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_custom_mode_logs_one_error_and_the_launch_stops_with_the_bar_at_its_start()
    {
        BuildBuiltIn("1.0.0");
        Configure(PlayMode.Custom);
        Start<ProcedureInitPackage>();

        RunUntil(() => Logged("UnKnow resource mode detected Please check???", LogLevel.Error));
        // Ten further ticks give a late state change, second error or box the chance to show up
        // before the checks.
        for (var i = 0; i < 10; i++)
            GameLoop.Tick(1f / 60);

        Assert.IsType<ProcedureInitPackage>(Current);
        Assert.Single(Errors);
        Assert.False(BoxOpen);
        Assert.Equal(0.05f, Target);
        Assert.Equal("初始化...", WindowText);
    }

    [Theory]
    [InlineData(PlayMode.Offline)]
    [InlineData(PlayMode.Custom)]
    [InlineData(PlayMode.Host)]
    public void A_tampered_built_in_manifest_fails_the_status_and_the_box_shows_the_error_text(PlayMode mode)
    {
        BuildBuiltIn("1.0.0");
        var manifest = Path.Combine(BuiltInFolder, "DefaultPackage_1.0.0.manifest.json");
        // Changes one letter's case, so the manifest keeps its length and remains readable text
        // but no longer matches its signature.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("a_first", "a_fIrst", StringComparison.Ordinal));
        Configure(mode);
        Start<ProcedureInitPackage>();

        RunUntil(() => BoxOpen);

        // The box must repeat the logged error word for word, so the expected text is built from
        // the log entry.
        var error = Assert.Single(Errors);
        Assert.Contains("DefaultPackage_1.0.0.manifest.json", error);
        Assert.Contains("signature", error);
        Assert.Equal(BoxStart + error + "</color>", BoxText);
        Assert.Equal(Failed, WindowText);
        Assert.IsType<ProcedureInitPackage>(Current);
    }

    [Fact]
    public void Editor_simulation_without_collection_rules_fails_with_the_rules_named()
    {
        // The simulation collects its assets by the rules in this file, so deleting it makes the
        // initialisation fail.
        File.Delete(Path.Combine(Assets, "Settings", "collect.json"));
        Configure(PlayMode.EditorSimulation);
        Start<ProcedureInitPackage>();

        RunUntil(() => BoxOpen);

        var error = Assert.Single(Errors);
        Assert.Contains("collect.json", error);
        Assert.Equal(BoxStart + error + "</color>", BoxText);
    }

    [Fact]
    public void A_failed_status_that_names_the_missing_version_file_is_shown_unchanged_and_ok_tries_afresh()
    {
        // Offline with no built-in copy: the status carries the 404 text, which only a thrown message swaps for the hint.
        Configure(PlayMode.Offline);
        Start<ProcedureInitPackage>();

        RunUntil(() => BoxOpen);

        var error = Assert.Single(Errors);
        Assert.Contains("PackageManifest_DefaultPackage.version Error : HTTP/1.1 404 Not Found", error);
        Assert.Equal(BoxStart + error + "</color>", BoxText);
        Assert.Equal(Failed, WindowText);

        // The missing package is built before OK is pressed, because the retry starts from the
        // press itself: the window text is checked with no tick in between.
        BuildBuiltIn("1.0.0");
        PressOk();
        Assert.Equal("重新初始化资源中...", WindowText);
        Assert.False(BoxOpen);

        RunUntil(() => Current is ProcedureInitResources);
        Assert.True(Logged("Package resource mode detected.", LogLevel.Info));
        // 0.10 is the progress the following procedure sets on entry, up from 0.05 here.
        Assert.Equal(0.10f, Target);
    }

    [Fact]
    public void Cancel_quits_the_application()
    {
        Configure(PlayMode.Offline);
        Start<ProcedureInitPackage>();
        RunUntil(() => BoxOpen);

        PressCancel();

        // Read straight after the press, so cancelling must request the quit and close the box
        // without another tick.
        Assert.True(Application.QuitRequested);
        Assert.False(BoxOpen);
    }

    [Theory]
    [InlineData(PlayMode.EditorSimulation)]
    [InlineData(PlayMode.Offline)]
    [InlineData(PlayMode.Host)]
    [InlineData(PlayMode.Web)]
    public void A_change_to_an_unlisted_version_check_is_reported_with_the_machines_message(PlayMode mode)
    {
        BuildBuiltIn("1.0.0");
        // Only this procedure is registered, so the initialisation succeeds but the change to the
        // next state is refused. That refusal has to end in the same retry box as a failed
        // initialisation.
        Configure(mode, procedures: [InitPackageName]);
        Start<ProcedureInitPackage>();

        RunUntil(() => BoxOpen);

        var error = Assert.Single(Errors);
        Assert.Equal("State machine 'Procedure' can not change state to 'Procedure.ProcedureInitResources', which is not one of its states.", error);
        Assert.Equal(BoxStart + error + "</color>", BoxText);
        Assert.IsType<ProcedureInitPackage>(Current);
    }

    private const string NotFoundText = "http://127.0.0.1:1/PackageManifest_DefaultPackage.version Error : HTTP/1.1 404 Not Found";

    /// <summary>
    /// The hint depends only on the file name carried with the 404. For example, "the server is
    /// gone" with the version file attached gives the hint, while the exact 404 text with no file,
    /// or with the manifest's name, is shown as it stands.
    /// </summary>
    public static TheoryData<string, string?, bool> ThrownMessages => new()
    {
        // message, the file a 404 answered (null: no status), whether the hint replaces the message
        { NotFoundText, "PackageManifest_DefaultPackage.version", true },
        { "the server is gone", "PackageManifest_DefaultPackage.version", true },
        // The status travels with the exception: the text alone, however exact, is only a text.
        { NotFoundText, null, false },
        { NotFoundText, "DefaultPackage_1.0.0.manifest.json", false },
        { "disk on fire", null, false },
    };

    [Theory]
    [MemberData(nameof(ThrownMessages))]
    public void A_thrown_404_of_the_version_file_becomes_the_hint(string message, string? notFound, bool hint)
    {
        BuildBuiltIn("1.0.0");
        // The lambda captures this variable, not its value, so setting it to false later lets the
        // retry reach the real module.
        var throws = true;
        Configure(PlayMode.Offline, wrap: inner => new AlteredResourceModule(inner)
        {
            InitPackageOverride = (name, both) => throws
                ? throw (notFound is null ? new PackageException(message) : new PackageException(message, notFound, System.Net.HttpStatusCode.NotFound))
                : inner.InitPackage(name, both),
        });
        Start<ProcedureInitPackage>();

        RunUntil(() => BoxOpen);

        // The log keeps the thrown message even when the box replaces it with the hint.
        Assert.Equal(message, Assert.Single(Errors));
        // The hint names the version file's full place under the read-only built-in folder, so the
        // player can see what is missing.
        var reason = hint ? "请检查" + AppPaths.BuiltInReadOnly + "/package/DefaultPackage/PackageManifest_DefaultPackage.version是否存在" : message;
        Assert.Equal(BoxStart + reason + "</color>", BoxText);
        Assert.Equal(Failed, WindowText);

        throws = false;
        PressOk();
        RunUntil(() => Current is ProcedureInitResources);
    }
}
