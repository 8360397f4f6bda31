using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher;
using Plat.Engine;
using Plat.Engine.UI;
using Plat.Framework;
using Plat.Packages;
using Procedure;
using Quorvel.TestSupport;
using Quorvel.Tools.PatchServer;

namespace Launcher.Tests;

/// <summary>
/// A launcher world over real packages: its own Assets tree (the launcher windows copied from the project,
/// collection rules and tagged files of its own), a built-in folder, a data folder and a served folder that a
/// patch server on 127.0.0.1 publishes. The package procedures run on the real framework and resource module.
/// </summary>
public abstract class PackageLaunchWorld : LauncherWorld
{
    protected const string InitPackageName = "Procedure.ProcedureInitPackage";
    protected const string InitResourcesName = "Procedure.ProcedureInitResources";
    protected const string PreloadName = "Procedure.ProcedurePreload";
    protected const string LastEnteredKey = "GAME_VERSION_LAST_ENTER";

    private readonly string _builtInBefore = AppPaths.BuiltInReadOnly;
    private readonly string _dataBefore = AppPaths.PersistentData;
    private readonly PackageFolders _folders = new("launch-pkg-");
    private StaticFileServer? _server;

    protected PackageLaunchWorld()
    {
        var projectAssets = AppPaths.AssetsRoot;
        _folders.CopyAssetTree(projectAssets, "Resources");
        _folders.CopyAssetTree(projectAssets, "Art");
        AppPaths.AssetsRoot = Assets;
        AppPaths.BuiltInReadOnly = _folders.BuiltInRoot;
        AppPaths.PersistentData = _folders.DataRoot;
        WriteAsset("Settings/collect.json", """
            {
              "bundles": [
                { "name": "first", "include": ["AssetRaw/Preload/a_*"] },
                { "name": "slow", "include": ["AssetRaw/Preload/b_*"] },
                { "name": "rest", "include": ["AssetRaw/**"] }
              ],
              "tags": [ { "tag": "PRELOAD", "include": ["AssetRaw/Preload/**"] } ]
            }
            """);
        WriteAsset("AssetRaw/Preload/a_first.txt", "first");
        WriteAsset("AssetRaw/Preload/b_slow.txt", "slow");
        WriteAsset("AssetRaw/Preload/c_last.txt", "last");
        WriteAsset("AssetRaw/Misc/note.txt", "not preloaded");
        InitializeLauncher();
    }

    protected string Root => _folders.Root;
    protected string Assets => _folders.Assets;
    protected string ServedRoot => _folders.ServedRoot;
    protected string CacheFolder => _folders.CacheFolder;
    protected static string BuiltInFolder => PackageFiles.BuiltInFolder(AppPaths.BuiltInReadOnly, "DefaultPackage");

    /// <summary>The patch server of the served folder, started on first use.</summary>
    protected StaticFileServer Server
    {
        get
        {
            if (_server is null)
            {
                _server = new StaticFileServer(ServedRoot);
                _server.Start();
            }
            return _server;
        }
    }

    protected static IResourceModule Module => Modules.Get<IResourceModule>();

    protected static ProcedureState? Current => Modules.Get<IProcedureModule>().CurrentProcedure;

    protected static UpdateSettings Update => Settings.Current!.Update;

    protected static string WindowText => Part<UiLabel>(LoadingWindow, "Label").Text;

    protected static float Target => LoadingWindow.TargetProgress;

    protected static bool BoxOpen => LauncherMgr.GetActiveUI(UIDefine.UILoadTip) is { } box && box.Owner.ActiveInHierarchy;

    protected static string BoxText => Part<UiLabel>(MessageBox, "Panel/Desc").Text;

    public override void Dispose()
    {
        _server?.Dispose();
        base.Dispose();
        AppPaths.BuiltInReadOnly = _builtInBefore;
        AppPaths.PersistentData = _dataBefore;
        _folders.Dispose();
    }

    protected void WriteAsset(string relative, string text) => _folders.WriteAsset(relative, text);

    protected void BuildBuiltIn(string version) => _folders.BuildBuiltIn(version);

    protected void BuildServed(string version) => _folders.BuildServed(version);

    /// <summary>The bundle file of a served or built-in manifest that holds <paramref name="address"/>.</summary>
    protected static string BundleOf(string folder, string version, string address)
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, PackageFiles.ManifestFile("DefaultPackage", version))))!;
        var asset = manifest["assets"]!.AsArray().First(a => (string?)a!["address"] == address)!;
        return (string)manifest["bundles"]![(int)asset["bundle"]!]!["name"]!;
    }

    /// <summary>
    /// The framework settings in effect, as the settings file would give them, and the resource module made from
    /// their "packages" section when a procedure first asks for it (as the app does).
    /// </summary>
    protected void Configure(PlayMode mode, UpdateStyle style = UpdateStyle.Force, UpdateNotice notice = UpdateNotice.Notice,
        bool updatableWhilePlaying = false, int timeoutSeconds = 1, string? hostUrl = null, IReadOnlyList<string>? procedures = null,
        Func<ResourceModule, IResourceModule>? wrap = null)
    {
        var json = new JsonObject
        {
            ["procedures"] = new JsonObject
            {
                ["list"] = new JsonArray((procedures ?? [InitPackageName, InitResourcesName, PreloadName]).Select(p => (JsonNode)p!).ToArray()),
                ["entrance"] = InitPackageName,
            },
            ["update"] = new JsonObject { ["updateStyle"] = style.ToString(), ["updateNotice"] = notice.ToString() },
            ["packages"] = new JsonObject
            {
                ["playMode"] = mode.ToString(),
                ["updatableWhilePlaying"] = updatableWhilePlaying,
                ["hostUrl"] = hostUrl ?? (mode is PlayMode.Host or PlayMode.Web ? Server.BaseUrl : ""),
                ["manifestPublicKey"] = SigningKey.PublicKey,
                ["requestTimeoutSeconds"] = timeoutSeconds,
                ["bundleTimeoutSeconds"] = 2,
            },
        };
        Settings.Current = FrameworkSettings.Parse(json.ToJsonString(), "test settings");
        Modules.RegisterFactory<IResourceModule>(() =>
        {
            var module = new ResourceModule(Settings.Current!.Section<PackageSettings>("packages")!);
            return wrap is null ? module : wrap(module);
        });
    }

    /// <summary>Builds the state machine from the configured list and enters <typeparamref name="T"/> at once.</summary>
    protected static void Start<T>() where T : ProcedureBase
    {
        var assembly = typeof(ProcedureBase).Assembly;
        var states = Settings.Current!.Procedures.List
            .Select(n => (ProcedureState)Activator.CreateInstance(assembly.GetType(n, throwOnError: true)!)!)
            .ToList();
        var procedures = Modules.Get<IProcedureModule>();
        procedures.Initialize(states);
        procedures.StartProcedure(typeof(T));
    }

    /// <summary>Initialises the default package and, when asked, updates it to the version its source offers.</summary>
    protected static void Prepare(bool update)
    {
        if (update)
            PackageModules.InitAndUpdate(Module, seconds: 15, requestTimeoutSeconds: 5);
        else
            PackageModules.Init(Module, seconds: 15);
    }

    /// <summary>Runs frames until <paramref name="until"/> holds; file and network work is real, so this waits on the clock.</summary>
    protected static void RunUntil(Func<bool> until, double seconds = 15) => FrameRunner.RunUntil(until, seconds);

    protected static T Finish<T>(T op) where T : Operation => FrameRunner.Finish(op, 15);

    /// <summary>Error lines, without the one the retry style of every message box writes (no style table is loaded).</summary>
    protected IReadOnlyList<string> Errors => Log.Lines(LogLevel.Error).Where(l => l != "LoadConfig is null").ToList();

    protected bool Logged(string text, LogLevel? level = null) => Log.Contains(text, level);

    /// <summary>Whether the chain tried to change to a procedure that this world does not list.</summary>
    protected bool TriedToEnter(string procedure) =>
        Log.Lines(LogLevel.Error).Any(l => l.Contains("can not change state to '" + procedure + "'", StringComparison.Ordinal));

    /// <summary>Lets the box take its clicks (it wires its buttons on its first frame), then presses one.</summary>
    protected static void Press(string button)
    {
        GameLoop.Tick(1f / 60);
        Part<UiButton>(MessageBox, "Panel/Buttons/" + button).Click();
    }

    protected static void PressOk() => Press("BtnUpdate");

    protected static void PressCancel() => Press("BtnIgnore");
}
