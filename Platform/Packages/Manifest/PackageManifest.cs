namespace Plat.Packages;

/// <summary>A verified manifest with its lookups: locations (addresses and full paths) and tags.</summary>
internal sealed class PackageManifest
{
    private readonly Dictionary<string, int> _byLocation;
    private readonly Dictionary<string, AssetRecord[]> _byTag = new(StringComparer.Ordinal);

    public PackageManifest(string package, string version, BundleInfo[] bundles, AssetInfo[] assets)
    {
        Package = package;
        Version = version;
        Bundles = bundles;
        Assets = assets;
        _byLocation = new Dictionary<string, int>(assets.Length * 2, StringComparer.Ordinal);
        for (var i = 0; i < assets.Length; i++)
        {
            // The first listing wins: the builder refuses duplicates, so a second one is never meant.
            _byLocation.TryAdd(assets[i].Address, i);
            _byLocation.TryAdd(assets[i].Path, i);
        }
    }

    public string Package { get; }
    public string Version { get; }
    public BundleInfo[] Bundles { get; }
    public AssetInfo[] Assets { get; }

    public AssetInfo? Find(string location) =>
        _byLocation.TryGetValue(location, out var i) ? Assets[i] : null;

    /// <summary>The tagged assets in manifest order, each address once.</summary>
    public AssetRecord[] FindByTag(string tag)
    {
        if (_byTag.TryGetValue(tag, out var cached))
            return (AssetRecord[])cached.Clone();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<AssetRecord>();
        foreach (var a in Assets)
        {
            if (Array.IndexOf(a.Tags, tag) >= 0 && seen.Add(a.Address))
                list.Add(a.Record);
        }
        var result = list.ToArray();
        _byTag[tag] = result;
        return (AssetRecord[])result.Clone();
    }
}
