namespace Plat.Tasks;

/// <summary>Which frame time a delay adds up.</summary>
public enum TimeKind
{
    /// <summary>Game time: each frame's delta × time scale; stops while the time scale is 0.</summary>
    Scaled = 0,
    /// <summary>Real frame time; the time scale does not matter.</summary>
    Unscaled = 1,
}
