using Plat.Engine;

namespace Quorvel.App;

/// <summary>Builds the scene the client starts in.</summary>
public static class FirstScene
{
    /// <summary>Loads the first scene; for now an empty one.</summary>
    public static void Load(AppOptions options)
    {
        EngineLog.Info("First scene loaded (empty).");
    }
}
