using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher;

/// <summary>
/// The launcher's own user interface: finds the UI root, creates the windows from their templates,
/// drives the one loading bar of the whole launch and raises the message box.
/// </summary>
public static class LauncherMgr
{
    private const float GameInitPhaseProgress = 0.7f;
    private const string GameInitPhaseLabel = "正在进入游戏...";
    private const string FinishLabel = "即将进入游戏...";
    private const string UIRootPath = "UIRoot/UICanvas";

    /// <summary>The running world's launcher state: a fresh world has none of the old windows or root.</summary>
    private static LauncherState State => World.Current.Get<LauncherState>();

    /// <summary>Finds the UI root, enables the launcher UI, registers the windows and removes stale ones.</summary>
    public static void Initialize()
    {
        State.UiRoot = Scene.FindByPath(UIRootPath)?.Transform;
        if (State.UiRoot is null)
        {
            EngineLog.Error("Failed to Find UIRoot. Please check the resource path");
            return;
        }
        State.LauncherUiEnabled = true;
        State.UiMap.Clear();
        RegisterUI();
        DestroyStaleLauncherUIInstances();
    }

    public static void RegisterUI() => UIDefine.RegisterUI(State.UiList);

    /// <summary>
    /// Creates the window on its first show, activates it and, with a parameter that is not null, enters it.
    /// A template that does not load or lacks its window component raises an error naming its path.
    /// </summary>
    public static void Show(string? uiInfo, object? param = null)
    {
        if (!State.LauncherUiEnabled || string.IsNullOrEmpty(uiInfo))
            return;
        if (!State.UiList.TryGetValue(uiInfo, out var path))
        {
            EngineLog.Error("not define ui:" + uiInfo);
            return;
        }
        // A window destroyed behind the manager's back (with its scene, say) is not live any more.
        if (State.UiMap.TryGetValue(uiInfo, out var known) && !IsLive(known))
            State.UiMap.Remove(uiInfo);
        if (!State.UiMap.TryGetValue(uiInfo, out var window))
        {
            window = Create(path);
            State.UiMap[uiInfo] = window;
        }
        window.Owner.SetActive(true);
        if (param is not null)
            window.OnEnter(param);
    }

    private static UIBase Create(string path)
    {
        SceneObject instance;
        try
        {
            var template = ResourceFolder.Load(path)
                ?? throw new InvalidOperationException($"Launcher window template '{path}' could not be loaded: there is no such template.");
            instance = Scene.Instantiate(template);
        }
        catch (DataFileException ex)
        {
            throw new InvalidOperationException($"Launcher window template '{path}' could not be loaded: {ex.Message}", ex);
        }
        var window = instance.GetComponent<UIBase>();
        if (instance.Transform is not UiRect rect || window is null)
        {
            Scene.DestroyNow(instance);
            var missing = window is null ? "a " + nameof(UIBase) + " component" : "a rectangle transform";
            throw new InvalidOperationException($"Launcher window template '{path}' has no {missing} on its root object.");
        }
        // Without a root (a later Initialize failed) the window stands on its own.
        if (State.UiRoot.Alive())
            rect.SetParent(State.UiRoot, keepWorld: true);
        rect.LocalScale = System.Numerics.Vector3.One;
        rect.LocalRotation = System.Numerics.Quaternion.Identity;
        rect.LocalPosition = System.Numerics.Vector3.Zero;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        var canvas = instance.GetComponent<UiCanvas>();
        if (canvas is not null)
            canvas.OverrideSorting = true;
        return window;
    }

    /// <summary>Destroys a live window at once and forgets it.</summary>
    public static void Hide(string? uiName)
    {
        if (string.IsNullOrEmpty(uiName) || !State.UiMap.TryGetValue(uiName, out var window))
            return;
        if (IsLive(window))
        {
            window.Owner.SetActive(false);
            Scene.DestroyNow(window.Owner);
        }
        State.UiMap.Remove(uiName);
    }

    /// <summary>The live window under an id, active or not; null when none.</summary>
    public static UIBase? GetActiveUI(string? uiName)
    {
        if (string.IsNullOrEmpty(uiName) || !State.UiMap.TryGetValue(uiName, out var window))
            return null;
        return IsLive(window) ? window : null;
    }

    /// <summary>Destroys every launcher window at the end of the frame; the launcher UI stays enabled.</summary>
    public static void HideAll()
    {
        foreach (var window in State.UiMap.Values)
            DeactivateAndDestroy(window);
        State.UiMap.Clear();
        DestroyStaleLauncherUIInstances();
    }

    /// <summary>Disables the launcher UI until the next successful <see cref="Initialize"/> and closes every window.</summary>
    public static void EndLauncherPhase()
    {
        State.LauncherUiEnabled = false;
        HideAll();
        EngineLog.Info("Launcher phase ended: the launcher windows are closed.");
    }

    /// <summary>Shows the one message box (reusing a live one), fills it and applies its button style.</summary>
    public static void ShowMessageBox(
        string? desc,
        MessageShowType showtype = MessageShowType.OneButton,
        LoadStyle.StyleEnum style = LoadStyle.StyleEnum.Style_Default,
        Action? onOk = null,
        Action? onCancel = null,
        Action? onPackage = null,
        string? title = null)
    {
        Show(UIDefine.UILoadTip, desc);
        if (GetActiveUI(UIDefine.UILoadTip) is not UILoadTip tip)
            return;
        tip.OnOk = onOk;
        tip.OnCancel = onCancel;
        tip.Showtype = showtype;
        tip.Title = title;
        tip.OnEnter(desc);
        var loadStyle = tip.Owner.GetComponent<LoadStyle>();
        if (loadStyle.Alive())
            loadStyle.SetStyle(style);
    }

    /// <summary>Accepted for the game logic; the versions are not displayed.</summary>
    public static void RefreshVersion(string? appId, string? resId) => Show(UIDefine.UILoadUpdate);

    public static void UpdateUILabel(string? label)
    {
        Show(UIDefine.UILoadUpdate);
        if (GetActiveUI(UIDefine.UILoadUpdate) is UILoadUpdate window)
            window.OnEnter(label);
    }

    public static void UpdateUIProgress(float progress)
    {
        Show(UIDefine.UILoadUpdate);
        if (GetActiveUI(UIDefine.UILoadUpdate) is UILoadUpdate window)
            window.OnUpdateUIProgress(progress);
    }

    /// <summary>Raises the loading bar's target to the clamped value (never lowers it); a label that is not null replaces the text.</summary>
    public static void SetStageProgress(float progress, string? label = null)
    {
        if (!State.LauncherUiEnabled)
            return;
        Show(UIDefine.UILoadUpdate, label);
        if (GetActiveUI(UIDefine.UILoadUpdate) is UILoadUpdate window)
            window.SetTargetProgress(progress);
    }

    /// <summary>The stage value min + (max − min) × clamp01(ratio); a ratio that is not finite moves nothing but the label.</summary>
    public static void SetStageProgress(float min, float max, float ratio, string? label = null)
    {
        var r = float.IsFinite(ratio) ? Math.Clamp(ratio, 0f, 1f) : float.NaN;
        SetStageProgress((max - min) * r + min, label);
    }

    public static void EnterGameInitPhase() => SetStageProgress(GameInitPhaseProgress, GameInitPhaseLabel);

    /// <summary>Runs the bar to full, fades the loading window and then ends the launcher phase (at once without a loading window).</summary>
    public static void FinishLauncherPhase(float fadeDuration = 0.3f)
    {
        if (!State.LauncherUiEnabled)
            return;
        if (GetActiveUI(UIDefine.UILoadUpdate) is not UILoadUpdate window)
        {
            EndLauncherPhase();
            return;
        }
        window.OnEnter(FinishLabel);
        window.BeginFadeOut(fadeDuration, EndLauncherPhase);
    }

    private static void DestroyStaleLauncherUIInstances()
    {
        if (State.UiRoot.Alive())
        {
            foreach (var w in State.UiRoot.Owner.GetComponentsInTree<UILoadUpdate>(includeInactive: true))
                DeactivateAndDestroy(w);
            foreach (var w in State.UiRoot.Owner.GetComponentsInTree<UILoadTip>(includeInactive: true))
                DeactivateAndDestroy(w);
        }
        else
        {
            foreach (var w in Scene.FindAllComponents<UILoadUpdate>(includeInactive: true))
                DeactivateAndDestroy(w);
            foreach (var w in Scene.FindAllComponents<UILoadTip>(includeInactive: true))
                DeactivateAndDestroy(w);
        }
    }

    private static void DeactivateAndDestroy(Component window)
    {
        if (!IsLive(window))
            return;
        window.Owner.SetActive(false);
        Scene.Destroy(window.Owner);
    }

    private static bool IsLive(Component window) => window.Alive() && window.Owner.Alive();
}
