/*
 * Turns a folder tree and a rule set into the list of bundles to pack. Collect compiles the
 * patterns once, walks the files in sorted order, assigns each to at most one rule's group, and
 * then turns the groups into bundles in rule order. It reads only paths, not file contents, and a
 * missing folder yields an empty list.
 */
namespace Plat.Packages;

/// <summary>Applies the collection rules to an Assets folder: bundles of files with addresses and tags.</summary>
public static class AssetCollector
{
    /// <summary>The bundles the rules make of <paramref name="assetsRoot"/>, files in ordinal path order.</summary>
    /// <exception cref="PackageException">The rules are missing or malformed, or two files share an address.</exception>
    public static IReadOnlyList<CollectedBundle> Collect(string assetsRoot, CollectRules rules)
    {
        var root = Path.GetFullPath(assetsRoot);
        var bundleRules = rules.Bundles.Select(r => (Rule: r, Patterns: r.Include.Select(p => new PathPattern(p)).ToArray())).ToArray();
        var tagRules = rules.Tags.Select(t => (t.Tag, Patterns: t.Include.Select(p => new PathPattern(p)).ToArray())).ToArray();
        // One list per bundle rule at the same index, so groups[i] belongs to bundleRules[i].
        var groups = bundleRules.Select(_ => new List<CollectedAsset>()).ToArray();
        var addresses = new Dictionary<string, string>(StringComparer.Ordinal);

        // Enumeration order depends on the file system; the ordinal sort on '/' paths makes the
        // result repeatable.
        var files = Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => (Full: f, Rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
                .OrderBy(f => f.Rel, StringComparer.Ordinal)
            : Enumerable.Empty<(string Full, string Rel)>();
        foreach (var (full, rel) in files)
        {
            // FindIndex stops at the first match, so rule order decides between overlapping
            // patterns. Unmatched files are skipped before they can claim an address.
            var group = Array.FindIndex(bundleRules, r => r.Patterns.Any(p => p.IsMatch(rel)));
            if (group < 0)
                continue;
            var assetPath = "Assets/" + rel;
            var address = Path.GetFileNameWithoutExtension(rel);
            // Folder and extension do not count: ui/icon.png and hud/icon.json both claim "icon",
            // and the second one throws.
            if (!addresses.TryAdd(address, assetPath))
                throw new PackageException(assetPath + ": the address '" + address + "' is already taken by " + addresses[address] + "; addresses must be distinct");
            var tags = tagRules.Where(t => t.Patterns.Any(p => p.IsMatch(rel))).Select(t => t.Tag).Distinct(StringComparer.Ordinal).ToArray();
            groups[group].Add(new CollectedAsset(full, address, assetPath, AssetKinds.ForFile(rel), tags));
        }

        var bundles = new List<CollectedBundle>();
        for (var i = 0; i < groups.Length; i++)
        {
            if (groups[i].Count == 0)
                continue;
            // Three files under PerFile give three bundles that share one RuleName, so that name
            // does not identify a bundle.
            if (bundleRules[i].Rule.Packing == BundlePacking.PerFile)
                bundles.AddRange(groups[i].Select(a => new CollectedBundle(bundleRules[i].Rule.Name, [a])));
            else
                bundles.Add(new CollectedBundle(bundleRules[i].Rule.Name, groups[i]));
        }
        return bundles;
    }
}
