using Plat.Engine;
using Procedure;

namespace Quorvel.TestSupport;

/// <summary>Fresh worlds for tests, built as the client builds its own.</summary>
public static class TestWorld
{
    /// <summary>
    /// Disposes the running world, if any, and builds a new one on <paramref name="backend"/> (headless
    /// by default). A given back end outlives the world: a test's window serves many worlds.
    /// </summary>
    public static World Fresh(IPlatformBackend? backend = null)
    {
        End();
        ClientDefaults.Apply();
        return ClientWorld.Build(backend ?? new HeadlessBackend(), ownsBackend: backend is null);
    }

    /// <summary>Disposes the running world, if any, so that code under test can build its own.</summary>
    public static void End()
    {
        if (World.IsRunning)
            World.Current.Dispose();
    }
}
