using System.Reflection;
using Plat.Framework;
using Plat.Tasks;

/// <summary>The game logic's entry, called by the launcher once every hot-update module is loaded.</summary>
public static class GameApp
{
    /// <summary>The hot-update modules the launcher handed over, in its order; the launcher's own list object.</summary>
    public static IReadOnlyList<Assembly> HotUpdateModules { get; private set; } = [];

    /// <summary>Entry point: <paramref name="args"/> holds one element, the list of loaded hot-update modules.</summary>
    public static void Entrance(object[] args)
    {
        HotUpdateModules = args is [IReadOnlyList<Assembly> modules, ..] ? modules : [];
        Log.Info("GameApp.Entrance: hot-update modules [" + string.Join(", ", HotUpdateModules.Select(m => m.GetName().Name)) + "]");
        var mode = StartupModes.FromEnvironment();
        if (mode == StartupMode.Throw)
            throw new InvalidOperationException("The game logic's start-up failed (start-up mode " + mode + ").");
        if (mode == StartupMode.FinishInside)
            GameStartup.SendFinish();
        GameStartup.RunAsync(mode).Forget();
    }
}
