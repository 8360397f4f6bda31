namespace Plat.Framework;

/// <summary>Whether a new resource version must be taken before playing.</summary>
public enum UpdateStyle
{
    /// <summary>The update must be taken.</summary>
    Force = 1,
    /// <summary>The player may go on with the version last entered.</summary>
    Optional = 2,
}
