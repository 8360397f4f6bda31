/*
 * Follows the procedure chain from the game entry through launch and splash to package
 * initialisation, and checks how launch settles the language. Each test sets the framework
 * settings, spawns a GameEntry and runs frames, then looks at the current procedure, the language
 * module, the log and the preferences file. The preferences live in a temporary folder of the
 * test's own. The play mode, the settings and any stored language must be in place before the
 * entry is spawned, because the launch reads them.
 */
using System.Text.Json;
using Launcher;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Procedure;

namespace Launcher.Tests;

public sealed class ProcedureTests : LauncherWorld
{
    private const string Launch = "Procedure.ProcedureLaunch";
    private const string Splash = "Procedure.ProcedureSplash";
    private const string InitPackage = "Procedure.ProcedureInitPackage";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "launcher-procedures-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier path before
    /// the constructor replaces it. Dispose puts it back.
    /// </summary>
    private readonly string _oldData = AppPaths.PersistentData;
    /// <summary>
    /// The module factory reads this field when the resource module is first asked for, not when
    /// the factory is registered, so a test can still change it before launching.
    /// </summary>
    private PlayMode _playMode = PlayMode.Offline;

    public ProcedureTests()
    {
        Directory.CreateDirectory(_data);
        AppPaths.PersistentData = _data;
        Modules.RegisterFactory<IResourceModule>(() => new ResourceModule(new PackageSettings { PlayMode = _playMode }));
        CreateUiRoot();
    }

    public override void Dispose()
    {
        // The world is torn down while the data path still points at the temporary folder. The
        // path is restored next, and only then is the folder deleted.
        base.Dispose();
        AppPaths.PersistentData = _oldData;
        Directory.Delete(_data, recursive: true);
    }

    private string PrefsFile => Path.Combine(_data, Prefs.FileName);

    /// <summary>
    /// Writes the preferences file directly, so a test can store names that are not valid languages
    /// and knows the exact text of the file.
    /// </summary>
    private void Store(string value) =>
        File.WriteAllText(PrefsFile, JsonSerializer.Serialize(new Dictionary<string, string> { ["Setting.Language"] = value }));

    /// <summary>
    /// With no procedure names given, the list is launch, splash and package initialisation. The
    /// entrance is launch in either case, so a custom list has to contain it.
    /// </summary>
    private static void UseSettings(int editorLanguage = 0, params string[] procedures) =>
        Settings.Current = new FrameworkSettings
        {
            EditorLanguage = editorLanguage,
            Procedures = new ProcedureSettings { List = procedures.Length > 0 ? [.. procedures] : [Launch, Splash, InitPackage], Entrance = Launch },
        };

    /// <summary>
    /// The component is added while the object is still detached, so the entry is complete when it
    /// enters the scene.
    /// </summary>
    private static SceneObject StartGameEntry()
    {
        var o = SceneObject.CreateDetached("GameEntry");
        o.AddComponent<GameEntry>();
        return Scene.Spawn(o);
    }

    private static ProcedureState? Current => Modules.Get<IProcedureModule>().CurrentProcedure;

    /// <summary>
    /// The module's language is set before the entry is spawned, because it is what launch falls
    /// back on when no usable name is stored. One frame is enough to run launch.
    /// </summary>
    private void LaunchWith(Language moduleLanguage)
    {
        Modules.Get<ILocalizationModule>().CurrentLanguage = moduleLanguage;
        StartGameEntry();
        GameLoop.Tick(0.016f);
    }

    [Fact]
    public void The_launch_procedure_is_entered_one_frame_after_the_entry_and_package_initialisation_on_the_second_update()
    {
        UseSettings();
        StartGameEntry();
        Assert.NotNull(Modules.Get<IProcedureModule>().Fsm);
        // Spawning the entry builds the state machine at once, but no procedure is entered until
        // the next frame. That first frame runs launch and already ends in splash; the second
        // reaches package initialisation.
        Assert.Null(Current);
        Assert.True(Modules.Has<IUpdateDriver>() && Modules.Has<IResourceModule>() && Modules.Has<IDebuggerModule>() && Modules.Has<IFsmModule>());
        Assert.True(Modules.Has<IAudioModule>(), "the launch procedure's init hook asks for the audio module");

        GameLoop.Tick(0.016f);
        // Entered in this frame's task step, updated once in its module step.
        Assert.IsType<ProcedureSplash>(Current);
        GameLoop.Tick(0.016f);
        Assert.IsType<ProcedureInitPackage>(Current);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_next_procedure_that_is_not_listed_raises_the_machines_error_and_the_chain_stays_at_the_splash()
    {
        // Leaves out package initialisation. Four frames are more than the chain needs to get
        // there, so still being in splash shows that it is stuck and not just slow.
        UseSettings(0, Launch, Splash);
        StartGameEntry();
        Frames(4);
        Assert.IsType<ProcedureSplash>(Current);
        Assert.Contains(Log.Lines(LogLevel.Error), l => l.Contains("'Procedure.ProcedureInitPackage', which is not one of its states"));
    }

    [Fact]
    public void Without_a_settings_object_the_entry_fails_and_no_procedure_runs()
    {
        Settings.Current = null;
        StartGameEntry();
        Frames(3);
        Assert.Contains(Log.Lines(LogLevel.Error), l => l.Contains("no framework settings object"));
        // The entry fails before it builds the state machine, so later frames have nothing to run.
        Assert.Null(Modules.Get<IProcedureModule>().Fsm);
    }

    [Fact]
    public void Launch_initialises_the_launcher_ui_so_stage_progress_shows_the_loading_window()
    {
        UseSettings();
        StartGameEntry();
        GameLoop.Tick(0.016f);
        // This class sets up only the UI root and never initialises the launcher itself, so the
        // window can appear only if the launch procedure did that.
        LauncherMgr.SetStageProgress(0.05f, "初始化...");
        Assert.NotNull(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
    }

    /// <summary>
    /// A stored name wins if it parses, and otherwise the module's language is kept. French is not
    /// supported and becomes English, which is then written back. Parsing is case-sensitive, so
    /// "english" logs an error: with Chinese in the module the file keeps "english", with French
    /// the result is English and the file is corrected. "14" parses as the number of English and is
    /// stored unchanged.
    /// </summary>
    public static TheoryData<string?, Language, Language, string?, bool> LanguageCases => new()
    {
        // stored value, module's language, language in effect, stored value afterwards, error line
        { null, Language.ChineseSimplified, Language.ChineseSimplified, null, false },
        { null, Language.French, Language.English, "English", false },
        { "ChineseTraditional", Language.ChineseSimplified, Language.ChineseTraditional, "ChineseTraditional", false },
        { "english", Language.ChineseSimplified, Language.ChineseSimplified, "english", true },
        { "english", Language.French, Language.English, "English", true },
        { "NoSuchLanguage", Language.ChineseTraditional, Language.ChineseTraditional, "NoSuchLanguage", true },
        { "14", Language.ChineseSimplified, Language.English, "14", false },
        { "French", Language.ChineseSimplified, Language.English, "English", false },
    };

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void The_language_is_settled_from_the_stored_name(string? stored, Language module, Language expected, string? storedAfter, bool error)
    {
        _playMode = PlayMode.Offline;
        UseSettings();
        if (stored is not null)
            Store(stored);
        // Keeps the raw text of the file, or null if there is none, so that an unwanted rewrite
        // can be noticed afterwards.
        var before = File.Exists(PrefsFile) ? File.ReadAllText(PrefsFile) : null;

        LaunchWith(module);

        Assert.Equal(expected, Modules.Get<ILocalizationModule>().CurrentLanguage);
        Assert.Contains($"Init language settings complete, current language is '{expected}'.", Log.Lines(LogLevel.Info));
        var errors = Log.Lines(LogLevel.Error).Where(l => l.StartsWith("Init language error, reason ", StringComparison.Ordinal)).ToList();
        Assert.Equal(error ? 1 : 0, errors.Count);
        if (error)
            Assert.Contains("ArgumentException", errors[0]);
        if (storedAfter is null)
        {
            Assert.False(File.Exists(PrefsFile), "nothing is written");
        }
        else
        {
            Assert.Equal(storedAfter, Prefs.GetString("Setting.Language"));
            // A stored value that stays in effect, or that failed to parse without a change of
            // language, must leave the whole file text as it was.
            if (storedAfter == stored)
                Assert.Equal(before, File.ReadAllText(PrefsFile));
        }
    }

    [Fact]
    public void Editor_simulation_without_an_editor_language_leaves_the_language_alone()
    {
        _playMode = PlayMode.EditorSimulation;
        UseSettings(editorLanguage: 0);
        // French would become English in the other modes. That both the module and the file keep
        // it, with no language line in the log, shows that the step is skipped entirely.
        Store("French");
        var before = File.ReadAllText(PrefsFile);

        LaunchWith(Language.French);

        Assert.Equal(Language.French, Modules.Get<ILocalizationModule>().CurrentLanguage);
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.DoesNotContain(Log.Lines(), l => l.StartsWith("Init language", StringComparison.Ordinal));
    }

    [Fact]
    public void Editor_simulation_with_an_editor_language_settles_the_language_as_every_other_mode()
    {
        _playMode = PlayMode.EditorSimulation;
        // Any non-zero editor language lifts the skip, but its value does not decide the result:
        // the stored ChineseTraditional wins over the ChineseSimplified given here and in the
        // module.
        UseSettings(editorLanguage: (int)Language.ChineseSimplified);
        Store("ChineseTraditional");

        LaunchWith(Language.ChineseSimplified);

        Assert.Equal(Language.ChineseTraditional, Modules.Get<ILocalizationModule>().CurrentLanguage);
        Assert.Contains("Init language settings complete, current language is 'ChineseTraditional'.", Log.Lines(LogLevel.Info));
    }
}
