namespace Plat.Framework;

/// <summary>Whether the player is asked before an optional update is skipped.</summary>
public enum UpdateNotice
{
    /// <summary>Ask first.</summary>
    Notice = 1,
    /// <summary>Go on silently.</summary>
    NoNotice = 2,
}
