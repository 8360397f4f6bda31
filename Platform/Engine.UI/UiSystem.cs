using System.Numerics;

namespace Plat.Engine.UI;

/// <summary>The interface layer's part of the world: click delivery at the UI-event step, canvases after the components' GUI hooks.</summary>
public sealed class UiPlugin : IWorldPlugin
{
    public void Build(WorldBuilder world)
    {
        world.Schedule.Add(FrameStep.UiEvents, "UiEvents.Run", UiEvents.Run);
        world.Schedule.Add(FrameStep.Canvases, "UiTree.Draw", UiTree.Draw);
        world.OnDispose(UiSystem.Reset);
    }
}

/// <summary>The interface layer's shared state: the enabled canvases and the root size.</summary>
public static class UiSystem
{
    internal static List<UiCanvas> EnabledCanvases { get; } = new();

    internal static void Reset()
    {
        EnabledCanvases.Clear();
        UiEvents.Reset();
        UiRect.RootSize = new Vector2(1280, 720);
    }
}
