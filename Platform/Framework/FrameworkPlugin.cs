using Plat.Engine;

namespace Plat.Framework;

/// <summary>The module registry and the framework's shared state (settings, preferences, events).</summary>
public sealed class FrameworkPlugin : IWorldPlugin
{
    public void Build(WorldBuilder world)
    {
        world.OnDispose(() => Settings.Current = null);
        world.OnDispose(Prefs.Reset);
        world.OnDispose(EventBus.Clear);
        // Disposed first of the framework: modules may still use the events and settings while they stop.
        var modules = world.Provide(new ModuleRegistry());
        world.Schedule.Add(FrameStep.Modules, "Modules.UpdateAll", modules.UpdateAll);
    }
}
