using Plat.Engine;

namespace Launcher;

/// <summary>The launcher's windows, root and text table belong to the world they were made in.</summary>
public sealed class LauncherPlugin : IWorldPlugin
{
    public void Build(WorldBuilder world)
    {
        world.OnDispose(LoadText.Reset);
        world.OnDispose(LauncherMgr.Reset);
    }
}
