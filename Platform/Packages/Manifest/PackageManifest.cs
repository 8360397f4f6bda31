namespace Plat.Packages;

/// <summary>A verified manifest with its lookups: locations (addresses and full paths) and tags.</summary>
internal sealed class PackageManifest
{
    private readonly Dictionary<string, int> _byAddress;
    private readonly Dictionary<string, int> _byPath;
    private readonly Dictionary<string, AssetRecord[]> _byTag = new(StringComparer.Ordinal);

    public PackageManifest(string package, string version, BundleInfo[] bundles, AssetInfo[] assets)
    {
        Package = package;
        Version = version;
        Bundles = bundles;
        Assets = assets;
        // Two independent tables: on a large manifest they are filled side by side.
        if (assets.Length >= 4096)
        {
            var paths = Task.Run(() => Index(assets, static a => a.Path));
            _byAddress = Index(assets, static a => a.Address);
            _byPath = paths.GetAwaiter().GetResult();
        }
        else
        {
            _byAddress = Index(assets, static a => a.Address);
            _byPath = Index(assets, static a => a.Path);
        }
    }

    private static Dictionary<string, int> Index(AssetInfo[] assets, Func<AssetInfo, string> key)
    {
        var index = new Dictionary<string, int>(assets.Length, StringComparer.Ordinal);
        // The first listing wins: the builder refuses duplicates, so a second one is never meant.
        for (var i = 0; i < assets.Length; i++)
            index.TryAdd(key(assets[i]), i);
        return index;
    }

    public string Package { get; }
    public string Version { get; }
    public BundleInfo[] Bundles { get; }
    public AssetInfo[] Assets { get; }

    /// <summary>The asset at an address or, failing that, a full path.</summary>
    public AssetInfo? Find(string location) =>
        _byAddress.TryGetValue(location, out var i) || _byPath.TryGetValue(location, out i) ? Assets[i] : null;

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
