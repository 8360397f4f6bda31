using Plat.Engine;

namespace Procedure;

/// <summary>The hand-over to the game logic: nothing of an earlier world's start-up may fire in a fresh one.</summary>
public sealed class GameScriptsPlugin : IWorldPlugin
{
    public void Build(WorldBuilder world) => world.OnDispose(LauncherGameInitBridge.Reset);
}
