using Launcher;
using Plat.Engine;
using Quorvel.TestSupport;

namespace Launcher.Tests;

/// <summary>
/// A fresh engine world (the text table at its defaults) with the first scene's UI root and the real
/// assets folder. Every launcher test class derives from it.
/// </summary>
public abstract class LauncherWorld : IDisposable
{
    private readonly string _assetsRoot;

    protected LauncherWorld()
    {
        TestWorld.Fresh();
        _assetsRoot = AppPaths.AssetsRoot;
        Log = LogHub.Capture();
    }

    protected LogCapture Log { get; }

    public virtual void Dispose()
    {
        Log.Dispose();
        AppPaths.AssetsRoot = _assetsRoot;
        TestWorld.Fresh();
    }

    /// <summary>"UIRoot/UICanvas" as the first scene has it.</summary>
    protected static SceneObject CreateUiRoot() => LauncherScene.CreateUiRoot();

    /// <summary>The UI root found and the launcher windows registered.</summary>
    protected static SceneObject InitializeLauncher() => LauncherScene.Initialize();

    protected static void Frames(int count, float dt = 1f / 60f) => FrameRunner.Frames(count, dt);

    protected static UILoadUpdate LoadingWindow => (UILoadUpdate)LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate)!;

    protected static UILoadTip MessageBox => (UILoadTip)LauncherMgr.GetActiveUI(UIDefine.UILoadTip)!;

    protected static T Part<T>(Component window, string path) where T : Component => LauncherScene.Part<T>(window, path);

    protected static SceneObject Child(Component window, string path) => LauncherScene.Child(window, path);

    protected static void SetField(object target, string name, object? value) => Fields.Set(target, name, value);

    protected static object? GetField(object target, string name) => Fields.Get(target, name);
}
