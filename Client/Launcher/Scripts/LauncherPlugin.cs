using Plat.Engine;

namespace Launcher;

/// <summary>The launcher's windows, root and text table belong to the world they were made in.</summary>
public sealed class LauncherPlugin : IWorldPlugin
{
    public void Build(WorldBuilder world)
    {
        world.OnDispose(LoadText.Reset);
        world.Provide(new LauncherState());
    }
}

/// <summary>What <see cref="LauncherMgr"/> knows in one world: the UI root, the registered and the created windows.</summary>
internal sealed class LauncherState
{
    public Transform? UiRoot { get; set; }

    public bool LauncherUiEnabled { get; set; } = true;

    public Dictionary<string, string> UiList { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, UIBase> UiMap { get; } = new(StringComparer.Ordinal);
}
