using System.Reflection;
using Launcher;
using Plat.Engine;
using Plat.Engine.UI;
using Plat.Framework;
using Plat.Packages;
using Procedure;
using Quorvel.TestSupport;

namespace HandOver.Tests;

/// <summary>
/// A fresh engine world on its own folders: an Assets tree with the launcher's windows, the collection
/// rules, the game's templates (with the shaders and renderer they draw with) and the module files a test puts there, a built-in package built from
/// it, a data folder, and the launcher's UI root. Tests choose the update settings, then start the
/// module loading procedure with the real resource module.
/// </summary>
public abstract class HandOverWorld : IDisposable
{
    public const string ModeVariable = "QUORVEL_GAMELOGIC_MODE";
    public const string Version = "1.0.0";
    public const string EnterPhaseLabel = "正在进入游戏...";
    public const string FinishLabel = "即将进入游戏...";
    public const string SilentWarning = "[LauncherGameInitBridge] 10s 内未收到热更初始化进度，按旧热更 DLL 处理，结束 loading";
    public const string UnfinishedWarning = "[LauncherGameInitBridge] 游戏初始化 60s 未完成，强制结束 loading";

    private readonly PackageFolders _folders;
    private readonly string _oldAssets = AppPaths.AssetsRoot;
    private readonly string _oldBuiltIn = AppPaths.BuiltInReadOnly;
    private readonly string _oldData = AppPaths.PersistentData;

    protected HandOverWorld()
    {
        TestWorld.Fresh();
        Environment.SetEnvironmentVariable(ModeVariable, null);
        _folders = new PackageFolders("handover-");
        var repoAssets = RepoPaths.Assets;
        _folders.CopyAssetTree(repoAssets, "Resources");
        _folders.CopyAssetTree(repoAssets, "Art");
        _folders.CopyAssetFile(repoAssets, "Settings/collect.json");
        _folders.CopyAssetFile(repoAssets, "AssetRaw/Game/GameScreen.json");
        _folders.CopyAssetFile(repoAssets, "AssetRaw/Game/EffectPreview.json");
        _folders.CopyAssetFile(repoAssets, "Settings/EffectPreviewRenderer.renderer.json");
        _folders.CopyAssetTree(repoAssets, "Shaders");
        AppPaths.AssetsRoot = Assets;
        AppPaths.BuiltInReadOnly = _folders.BuiltInRoot;
        AppPaths.PersistentData = _folders.DataRoot;
        Log = LogHub.Capture();
    }

    protected string Root => _folders.Root;
    protected string Assets => _folders.Assets;
    protected LogCapture Log { get; }

    /// <summary>The update settings the procedure reads at init; the project's values to start with.</summary>
    protected UpdateSettings Update { get; } = new()
    {
        HotUpdateModules = ["Quorvel.dll", "GameLogic.dll"],
        MetadataModules = ["mscorlib.dll", "System.dll", "System.Core.dll", "Plat.Framework.dll", "Plat.Tasks.dll", "Plat.Packages.dll"],
    };

    protected ResourceModule Resources { get; private set; } = null!;
    protected ProcedureLoadAssembly Loader { get; private set; } = null!;

    protected static ProcedureState? Current => Modules.Get<IProcedureModule>().CurrentProcedure;
    protected static bool HandedOver => Current is ProcedureStartGame;

    public virtual void Dispose()
    {
        Log.Dispose();
        Environment.SetEnvironmentVariable(ModeVariable, null);
        FrameTime.Scale = 1f;
        TestWorld.Fresh();
        AppPaths.AssetsRoot = _oldAssets;
        AppPaths.BuiltInReadOnly = _oldBuiltIn;
        AppPaths.PersistentData = _oldData;
        _folders.Dispose();
    }

    /// <summary>The built game logic or its library, as the game logic build made it.</summary>
    protected static byte[] GameModule(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", name + ".dll"));

    /// <summary>Puts a module file where the location rule looks for <paramref name="moduleFileName"/>.</summary>
    protected void AddModule(string moduleFileName, byte[] bytes, string folder = "AssetRaw/DLL") =>
        _folders.WriteAsset(Path.Combine(folder, moduleFileName + ".bytes"), bytes);

    protected void AddGameModules()
    {
        AddModule("Quorvel.dll", GameModule("Quorvel"));
        AddModule("GameLogic.dll", GameModule("GameLogic"));
    }

    /// <summary>The update settings' metadata modules: the class library's facades and the platform's own files.</summary>
    protected void AddMetadataModules()
    {
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (var name in new[] { "mscorlib.dll", "System.dll", "System.Core.dll" })
            AddModule(name, File.ReadAllBytes(Path.Combine(framework, name)));
        foreach (var type in new[] { typeof(EventBus), typeof(Plat.Tasks.FrameTask), typeof(IResourceModule) })
            AddModule(Path.GetFileName(type.Assembly.Location), File.ReadAllBytes(type.Assembly.Location));
    }

    protected void WriteAsset(string relative, string text) => _folders.WriteAsset(relative, text);

    /// <summary>
    /// Builds the package (outside editor simulation), makes the resource module, initialises the package,
    /// opens the loading window at the preload's 0.65 and enters the module loading procedure.
    /// </summary>
    protected void Start(PlayMode mode, Action<ResourceModule>? beforeEnter = null)
    {
        if (mode != PlayMode.EditorSimulation)
            _folders.BuildBuiltIn(Version);
        Settings.Current = new FrameworkSettings { Update = Update };
        Modules.RegisterFactory<IResourceModule>(() => PackageModules.Create(mode));
        Resources = (ResourceModule)Modules.Get<IResourceModule>();
        var init = Resources.InitPackage("", false);
        RunUntil(() => init.IsDone);
        Assert.True(init.Status == OpStatus.Succeeded, init.Error);
        beforeEnter?.Invoke(Resources);

        InitializeLauncher();
        LauncherMgr.SetStageProgress(0.65f, "preload done");
        Loader = new ProcedureLoadAssembly();
        var procedures = Modules.Get<IProcedureModule>();
        procedures.Initialize([Loader, new ProcedureStartGame()]);
        procedures.StartProcedure(typeof(ProcedureLoadAssembly));
    }

    /// <summary>Runs frames (file reads are real, so on the clock) until the hand-over; returns the frames it took.</summary>
    protected static int RunUntilHandOver() => RunUntil(() => HandedOver);

    protected static int RunUntil(Func<bool> until, double seconds = 20, float tick = 1f / 60f) => FrameRunner.RunUntil(until, seconds, tick);

    protected static void Frames(int count, float dt = 0.05f) => FrameRunner.Frames(count, dt);

    /// <summary>"UIRoot/UICanvas" as the first scene has it, found by the launcher.</summary>
    protected static void InitializeLauncher() => LauncherScene.Initialize();

    protected static UILoadUpdate? LoadingWindow => LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate) as UILoadUpdate;

    protected static string WindowLabel => LauncherScene.Part<UiLabel>(LoadingWindow!, "Label").Text;

    protected static float WindowTarget => (float)Field(LoadingWindow!, "_targetProgress")!;

    /// <summary>The modules the entry call was given, as the game logic logged them.</summary>
    protected IReadOnlyList<string> EntryLines => Log.Lines(LogLevel.Info).Where(l => l.StartsWith("GameApp.Entrance: ", StringComparison.Ordinal)).ToList();

    protected List<Assembly> HandedList => (List<Assembly>)Field(Loader, "_hotfixAssemblyList")!;

    protected int Count(string text, LogLevel? level = null) => Log.Lines(level).Count(l => l.Contains(text, StringComparison.Ordinal));

    protected static object? Field(object target, string name) => Fields.Get(target, name);
}
