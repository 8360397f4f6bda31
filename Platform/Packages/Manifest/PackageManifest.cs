using System.Buffers;
using System.Text;

namespace Plat.Packages;

/// <summary>
/// A verified manifest with its lookups: locations (addresses, then full paths) and tags. Assets are
/// kept as records into the manifest's bytes; an asset's strings are made when it is first looked up.
/// </summary>
internal sealed class PackageManifest
{
    private readonly byte[] _text;
    private readonly byte[] _extra;
    private readonly AssetEntry[] _entries;
    private readonly int[] _tagIds;
    private readonly string[] _tagNames;
    private readonly string[]? _sourceFiles;
    private readonly AssetInfo?[] _infos;
    private readonly Utf8Index _byAddress;
    private readonly Utf8Index _byPath;
    private readonly Dictionary<string, AssetRecord[]> _byTag = new(StringComparer.Ordinal);

    public PackageManifest(ManifestParser.Parsed parsed, BundleInfo[] bundles, string[]? sourceFiles = null)
    {
        Package = parsed.Package ?? "";
        Version = parsed.Version ?? "";
        AllowDowngrade = parsed.AllowDowngrade;
        Bundles = bundles;
        _text = parsed.Text;
        _extra = parsed.Extra;
        _entries = parsed.Assets;
        Count = parsed.AssetCount;
        _tagIds = parsed.TagIds.ToArray();
        _tagNames = parsed.TagNames.ToArray();
        _sourceFiles = sourceFiles;
        _infos = new AssetInfo?[Count];
        // Two independent tables: on a large manifest they are filled side by side.
        if (Count >= 4096)
        {
            var paths = Task.Run(() => new Utf8Index(_text, _extra, _entries, Count, byPath: true));
            _byAddress = new Utf8Index(_text, _extra, _entries, Count, byPath: false);
            _byPath = paths.GetAwaiter().GetResult();
        }
        else
        {
            _byAddress = new Utf8Index(_text, _extra, _entries, Count, byPath: false);
            _byPath = new Utf8Index(_text, _extra, _entries, Count, byPath: true);
        }
    }

    public string Package { get; }
    public string Version { get; }
    public BundleInfo[] Bundles { get; }

    /// <summary>The signed statement that this version may replace a newer one.</summary>
    public bool AllowDowngrade { get; }

    /// <summary>Number of assets.</summary>
    public int Count { get; }

    /// <summary>The asset at an address or, failing that, a full path.</summary>
    public AssetInfo? Find(string location)
    {
        var max = Encoding.UTF8.GetMaxByteCount(location.Length);
        byte[]? rented = null;
        var buffer = max <= 512 ? stackalloc byte[512] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var key = buffer[..Encoding.UTF8.GetBytes(location, buffer)];
            var i = _byAddress.Find(key);
            if (i < 0)
                i = _byPath.Find(key);
            return i < 0 ? null : Asset(i);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The tagged assets in manifest order, each address once.</summary>
    public AssetRecord[] FindByTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var result))
        {
            var id = Array.IndexOf(_tagNames, tag);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var list = new List<AssetRecord>();
            for (var i = 0; id >= 0 && i < Count; i++)
            {
                var e = _entries[i];
                if (Array.IndexOf(_tagIds, id, e.TagStart, e.TagCount) >= 0 && seen.Add(Asset(i).Address))
                    list.Add(Asset(i).Record);
            }
            result = list.ToArray();
            _byTag[tag] = result;
        }
        return (AssetRecord[])result.Clone();
    }

    /// <summary>The asset at an index; one object per asset, made on first use.</summary>
    public AssetInfo Asset(int index) => _infos[index] ??= Create(index);

    /// <summary>The text of a manifest string.</summary>
    public string String(Utf8Ref s) => Encoding.UTF8.GetString(s.Span(_text, _extra));

    private AssetInfo Create(int index)
    {
        var e = _entries[index];
        var tags = new string[e.TagCount];
        for (var t = 0; t < tags.Length; t++)
            tags[t] = _tagNames[_tagIds[e.TagStart + t]];
        return new AssetInfo
        {
            Address = String(e.Address),
            Path = String(e.Path),
            KindText = e.Kind == AssetKind.Texture ? AssetKinds.Texture : AssetKinds.Text,
            Kind = e.Kind,
            Tags = tags,
            Bundle = e.Bundle,
            Offset = e.Offset,
            Length = e.Length,
            SourceFile = _sourceFiles?[index],
            Sha256 = e.Sha256.Length == 0 ? null : String(e.Sha256),
        };
    }

    internal ref readonly AssetEntry Entry(int index) => ref _entries[index];

    /// <summary>The manifest file's bytes and the side buffer of unescaped strings, for reading an entry's references.</summary>
    internal byte[] Text => _text;

    internal byte[] Extra => _extra;
}
