using Launcher;
using Plat.Engine;
using Plat.Engine.UI;
using Plat.Framework;
using Plat.Packages;
using Plat.Rendering;
using Plat.Tasks;

namespace Procedure;

/// <summary>The client's world: the back end, then each layer's plugin in the order its steps depend on.</summary>
public static class ClientWorld
{
    /// <summary>The layers, lowest first; the world is disposed in the reverse order.</summary>
    public static IWorldPlugin[] Plugins() =>
    [
        // The main-thread queue first: everything after it awaits through it.
        new TasksPlugin(),
        // Modules await frame waits and read settings; the procedure machine runs among them.
        new FrameworkPlugin(),
        new UiPlugin(),
        // Package results reach their callbacks before continuations resume.
        new PackagesPlugin(),
        // The device comes from the back end; headless keeps recording.
        new RenderPlugin(),
        new LauncherPlugin(),
        new GameScriptsPlugin(),
    ];

    /// <summary>Builds the world on <paramref name="backend"/>; it becomes <see cref="World.Current"/>.</summary>
    public static World Build(IPlatformBackend backend, bool ownsBackend)
    {
        var builder = new WorldBuilder(backend, ownsBackend);
        foreach (var plugin in Plugins())
            builder.Add(plugin);
        return builder.Build();
    }
}
