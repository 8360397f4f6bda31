using System.Numerics;

namespace Plat.Engine.UI;

/// <summary>The UI-event step: scripted clicks by object path, then pointer clicks on the topmost button.</summary>
internal static class UiEvents
{
    private static UiButton? _pressed;

    public static void Reset() => _pressed = null;

    public static void Run()
    {
        var state = Input.State;
        var scripted = state.ScriptedClicks;
        for (var i = 0; i < scripted.Count; i++)
            ClickPath(scripted[i]);
        if (state.PointerWentDown)
            _pressed = ButtonAt(ToUi(state.Pointer));
        if (state.PointerWentUp)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && pressed.Alive() && pressed.AcceptsClicks && ReferenceEquals(ButtonAt(ToUi(state.Pointer)), pressed))
                pressed.Click(); // the handler may destroy the button's window: nothing of it is touched afterwards
        }
    }

    /// <summary>The pointer arrives in window pixels; interface space is the root canvas's reference size.</summary>
    private static Vector2 ToUi(Vector2 pixels)
    {
        var b = GameLoop.Backend;
        if (b.Width <= 0 || b.Height <= 0)
            return pixels;
        return pixels * UiRect.RootSize / new Vector2(b.Width, b.Height);
    }

    /// <summary>The button that owns the topmost hit element (its own object or the nearest above), if it takes clicks.</summary>
    private static UiButton? ButtonAt(Vector2 point)
    {
        var hit = UiTree.HitTest(point);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var b = t.Owner.GetComponent<UiButton>();
            if (b is not null && b.IsActiveAndEnabled)
                return b.Interactable ? b : null;
        }
        return null;
    }

    private static void ClickPath(string path)
    {
        var o = Find(path);
        var button = o?.GetComponent<UiButton>();
        if (button is null)
        {
            EngineLog.Warning($"Scripted click: no active button at '{path}'.");
            return;
        }
        if (!button.AcceptsClicks)
        {
            EngineLog.Warning($"Scripted click: the button at '{path}' does not take clicks now.");
            return;
        }
        button.Click();
    }

    /// <summary>A full path from a root, or else a path that starts below a root, nearest the top first.</summary>
    private static SceneObject? Find(string path)
    {
        var found = Scene.FindByPath(path);
        if (found is not null)
            return found;
        var level = new List<Transform>();
        foreach (var root in Scene.RootObjects)
        {
            if (root.ActiveInHierarchy)
                level.Add(root.Transform);
        }
        while (level.Count > 0)
        {
            var next = new List<Transform>();
            foreach (var t in level)
            {
                var below = t.Find(path);
                if (below is not null && below.Owner.ActiveInHierarchy)
                    return below.Owner;
                for (var i = 0; i < t.ChildCount; i++)
                {
                    var child = t.GetChild(i);
                    if (child.Owner.ActiveInHierarchy)
                        next.Add(child);
                }
            }
            level = next;
        }
        return null;
    }
}
