namespace Plat.Packages;

/// <summary>One package inside the module: its files, its state and its active manifest.</summary>
internal sealed class PackageRuntime(PackageStore store, int maxParallelLoads)
{
    public PackageStore Store { get; } = store;
    public PackageState State { get; set; } = PackageState.Initialising;
    public Operation? InitOperation { get; set; }

    /// <summary>The manifest loads resolve against, complete on this device; null before the first one.</summary>
    public PackageManifest? Active { get; set; }

    /// <summary>A verified manifest whose bundles are still being fetched; the next downloader's target. Not used by loads.</summary>
    public PackageManifest? Pending { get; set; }

    public AssetLoader Loader { get; } = new(store, maxParallelLoads);
}

internal enum PackageState
{
    Initialising,
    Ready,
    Failed,
}
