using System.Reflection;
using Launcher;
using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher.Tests;

/// <summary>
/// A fresh engine world with the first scene's UI root, the real assets folder and the text table at its
/// defaults. Every launcher test class derives from it.
/// </summary>
public abstract class LauncherWorld : IDisposable
{
    private readonly string _assetsRoot;

    protected LauncherWorld()
    {
        GameLoop.Reset();
        _assetsRoot = AppPaths.AssetsRoot;
        RestoreTextTable();
        Log = LogHub.Capture();
    }

    protected LogCapture Log { get; }

    public virtual void Dispose()
    {
        Log.Dispose();
        AppPaths.AssetsRoot = _assetsRoot;
        RestoreTextTable();
        GameLoop.Reset();
    }

    /// <summary>"UIRoot/UICanvas" as the first scene has it.</summary>
    protected static SceneObject CreateUiRoot()
    {
        var root = new SceneObject("UIRoot");
        var canvas = SceneObject.CreateDetached("UICanvas", typeof(UiRect));
        ((UiRect)canvas.Transform).Stretch();
        canvas.AddComponent<UiCanvas>();
        Scene.Spawn(canvas, root.Transform);
        return canvas;
    }

    /// <summary>The UI root found and the launcher windows registered.</summary>
    protected static SceneObject InitializeLauncher()
    {
        var canvas = CreateUiRoot();
        LauncherMgr.Initialize();
        return canvas;
    }

    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
            GameLoop.Tick(dt);
    }

    protected static UILoadUpdate LoadingWindow => (UILoadUpdate)LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate)!;

    protected static UILoadTip MessageBox => (UILoadTip)LauncherMgr.GetActiveUI(UIDefine.UILoadTip)!;

    protected static T Part<T>(Component window, string path) where T : Component =>
        window.Transform.Find(path)?.Owner.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    protected static SceneObject Child(Component window, string path) =>
        window.Transform.Find(path)?.Owner ?? throw new InvalidOperationException("no object at " + path);

    protected static void SetField(object target, string name, object? value)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                f.SetValue(target, value);
                return;
            }
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }

    protected static object? GetField(object target, string name)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
                return f.GetValue(target);
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }

    /// <summary>The shared table lives for the process: put every text back to its default between tests.</summary>
    protected static void RestoreTextTable()
    {
        var defaults = new TextMode();
        foreach (var f in typeof(TextMode).GetFields())
            f.SetValue(LoadText.Instance, f.GetValue(defaults));
    }
}
