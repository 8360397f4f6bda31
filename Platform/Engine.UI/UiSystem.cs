using System.Numerics;

namespace Plat.Engine.UI;

/// <summary>Hooks the interface layer into the frame: click delivery in the UI-event phase, canvases in the GUI phase.</summary>
/// <remarks>Installed by the first canvas or button; the app may call <see cref="Install"/> up front.</remarks>
public static class UiSystem
{
    /// <summary>The GUI-phase order of the canvas pass: after the components' on-screen GUI hooks (−100).</summary>
    public const int CanvasDrawOrder = 0;

    private static bool _installed;

    internal static List<UiCanvas> EnabledCanvases { get; } = new();

    /// <summary>Adds the interface steps to the frame loop (once; again after every world reset).</summary>
    public static void Install()
    {
        if (_installed)
            return;
        _installed = true;
        GameLoop.WorldReset += OnWorldReset;
        AddSteps();
    }

    private static void AddSteps()
    {
        GameLoop.AddStep(FramePhase.UiEvents, UiEvents.Run);
        GameLoop.AddStep(FramePhase.Gui, UiTree.Draw, CanvasDrawOrder);
    }

    private static void OnWorldReset()
    {
        EnabledCanvases.Clear();
        UiEvents.Reset();
        UiRect.RootSize = new Vector2(1280, 720);
        AddSteps();
    }
}
