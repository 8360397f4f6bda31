using Plat.Engine;

namespace Launcher;

/// <summary>Base of the launcher windows: remembers the parameter the window was last entered with.</summary>
public class UIBase : Component
{
    /// <summary>The parameter of the last <see cref="OnEnter"/>, as far as the window stores it.</summary>
    public object? Param { get; protected set; }

    /// <summary>Called by the window manager with a parameter that is not null.</summary>
    public virtual void OnEnter(object? param)
    {
        Param = param;
    }
}
