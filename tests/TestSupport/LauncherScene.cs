using Launcher;
using Plat.Engine;
using Plat.Engine.UI;

namespace Quorvel.TestSupport;

/// <summary>The first scene's UI root as the launcher finds it, and look-ups inside its windows.</summary>
public static class LauncherScene
{
    /// <summary>"UIRoot/UICanvas" as the first scene has it; returns the canvas.</summary>
    public static SceneObject CreateUiRoot()
    {
        var root = new SceneObject("UIRoot");
        var canvas = SceneObject.CreateDetached("UICanvas", typeof(UiRect));
        ((UiRect)canvas.Transform).Stretch();
        canvas.AddComponent<UiCanvas>();
        Scene.Spawn(canvas, root.Transform);
        return canvas;
    }

    /// <summary>The UI root made and the launcher windows registered; returns the canvas.</summary>
    public static SceneObject Initialize()
    {
        var canvas = CreateUiRoot();
        LauncherMgr.Initialize();
        return canvas;
    }

    public static SceneObject Child(Component window, string path) =>
        window.Transform.Find(path)?.Owner ?? throw new InvalidOperationException("no object at " + path);

    public static T Part<T>(Component window, string path) where T : Component =>
        window.Transform.Find(path)?.Owner.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);
}
