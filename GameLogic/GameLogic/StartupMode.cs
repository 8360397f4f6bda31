/// <summary>
/// How the sample start-up behaves. Normal unless the environment variable <see cref="Variable"/> names
/// another mode; the other modes stand for game logic builds the launcher must also survive.
/// </summary>
public enum StartupMode
{
    /// <summary>Progress over a few frames, then the finish event, then the game screen.</summary>
    Normal,

    /// <summary>No start-up event at all, as a game logic that predates them.</summary>
    Silent,

    /// <summary>Progress, but the finish event never comes.</summary>
    ProgressOnly,

    /// <summary>The finish event is sent inside the entry call, before it returns.</summary>
    FinishInside,

    /// <summary>The entry call throws.</summary>
    Throw,
}
