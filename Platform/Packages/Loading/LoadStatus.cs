namespace Plat.Packages;

/// <summary>Why an asset load failed.</summary>
public enum LoadStatus
{
    /// <summary>The package has no asset at that location.</summary>
    NotExist = 1,
    /// <summary>The package is not initialised or has no manifest yet.</summary>
    NotReady = 2,
    /// <summary>The asset's file could not be read, fetched or checked, or its bytes are not of its kind.</summary>
    Failed = 3,
}
