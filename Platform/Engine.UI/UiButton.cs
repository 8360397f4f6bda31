namespace Plat.Engine.UI;

/// <summary>A clickable area (its rectangle): a press and release over it raises <see cref="Clicked"/> on the main thread.</summary>
public sealed class UiButton : Component
{
    /// <summary>Raised by a click; handlers run in subscription order. A handler may destroy the button's window at once.</summary>
    public event Action? Clicked;

    /// <summary>False: pointer and scripted clicks are refused (the button still covers what lies beneath).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Runs the click handlers now, whatever the button's state (tests and code).</summary>
    public void Click()
    {
        if (IsDestroyed)
            return;
        var handlers = Clicked;
        if (handlers is null)
            return;
        // A snapshot: a handler that unsubscribes or destroys the window does not change who is called.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    internal bool AcceptsClicks => Interactable && IsActiveAndEnabled;
}
