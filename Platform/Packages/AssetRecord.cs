namespace Plat.Packages;

/// <summary>What the manifest says about one asset.</summary>
/// <param name="Address">The short name the asset is loaded by.</param>
/// <param name="Path">The asset's full path ("Assets/...", forward slashes); also a location.</param>
/// <param name="Kind">"text" or "texture".</param>
/// <param name="Tags">Its tags, "PRELOAD" among them for assets loaded before the game starts.</param>
public sealed record AssetRecord(string Address, string Path, string Kind, IReadOnlyList<string> Tags);
