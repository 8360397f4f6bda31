using Plat.Engine;

namespace Plat.Packages;

/// <summary>One asset of one manifest while it loads or stays loaded, with the callers waiting for it.</summary>
internal sealed class AssetHandle(AssetInfo info, PackageManifest manifest, int priority)
{
    public AssetInfo Info { get; } = info;
    public PackageManifest Manifest { get; } = manifest;
    public int Priority { get; set; } = priority;
    public AssetHandleState State { get; set; } = AssetHandleState.Waiting;
    public EngineObject? Asset { get; set; }

    /// <summary>Loads reported and not yet released.</summary>
    public int References { get; set; }

    public List<LoadRequest> Requests { get; } = new();
}

internal enum AssetHandleState
{
    Waiting,
    Loading,
    Loaded,
}
