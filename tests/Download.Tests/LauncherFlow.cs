using Launcher;
using Plat.Engine;
using Plat.Engine.UI;
using Plat.Framework;
using Plat.Packages;
using Procedure;
using Quorvel.TestSupport;

namespace Download.Tests;

/// <summary>
/// The patch procedures in a world with the launcher's UI root and windows, a resource module over the
/// real patch server, and a procedure state machine holding only the patch step's procedures (so the
/// change that leaves the step shows as the machine's error about the procedure that follows it).
/// </summary>
public abstract class LauncherFlow : IDisposable
{
    protected LauncherFlow()
    {
        World = new DownloadWorld();
        Log = LogHub.Capture();
    }

    protected DownloadWorld World { get; }
    protected LogCapture Log { get; }
    protected ResourceModule? Module { get; private set; }

    public virtual void Dispose()
    {
        Log.Dispose();
        World.Dispose();
    }

    protected static ProcedureState? Current => Modules.Get<IProcedureModule>().CurrentProcedure;

    protected void Use(ResourceModule module)
    {
        Module = module;
        Modules.RegisterFactory<IResourceModule>(() => module);
    }

    /// <summary>Builds the launcher UI and the state machine and enters <typeparamref name="T"/>.</summary>
    protected static void StartAt<T>() where T : ProcedureState
    {
        LauncherScene.Initialize();
        var procedures = Modules.Get<IProcedureModule>();
        procedures.Initialize([new ProcedureCreateDownloader(), new ProcedureDownloadFile(), new ProcedureDownloadOver(), new ProcedureClearCache()]);
        procedures.StartProcedure(typeof(T));
    }

    protected static void Frames(int count, float dt = 1f / 60f) => FrameRunner.Frames(count, dt);

    protected static UILoadTip? Box => LauncherMgr.GetActiveUI(UIDefine.UILoadTip) as UILoadTip;

    protected static string BoxText => Label(Box!, "Panel/Desc");

    protected static string BoxTitle => Label(Box!, "Panel/Title");

    protected static bool BoxHasCancel => LauncherScene.Child(Box!, "Panel/Buttons/BtnIgnore").ActiveSelf;

    protected static void ClickOk() => LauncherScene.Child(Box!, "Panel/Buttons/BtnUpdate").GetComponent<UiButton>()!.Click();

    protected static void ClickCancel() => LauncherScene.Child(Box!, "Panel/Buttons/BtnIgnore").GetComponent<UiButton>()!.Click();

    private static UILoadUpdate Loading => (UILoadUpdate)LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate)!;

    protected static string StageLabel => ((UiLabel)Field(Loading, "_label_desc")!).Text;

    protected static float StageTarget => (float)Field(Loading, "_targetProgress")!;

    /// <summary>The machine's error when the step hands over to the preload, which these tests leave unlisted.</summary>
    protected bool TriedToEnterPreload =>
        Log.Contains("can not change state to 'Procedure.ProcedurePreload', which is not one of its states.", LogLevel.Error);

    protected static string Label(Component window, string path) => LauncherScene.Part<UiLabel>(window, path).Text;

    protected static object? Field(object target, string name) => Fields.Get(target, name);
}
