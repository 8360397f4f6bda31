using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Plat.Packages;

/// <summary>
/// Which files of the Assets folder form which bundles and carry which tags. The package builder and
/// editor simulation read the same file, so a simulated run sees the package a build would make.
/// Patterns are relative to the Assets folder with '/', '*' within one folder and '**' across folders.
/// </summary>
public sealed class CollectRules
{
    /// <summary>Where the rules live, relative to the Assets folder.</summary>
    public const string RelativePath = "Settings/collect.json";

    /// <summary>Bundle rules in order; a file goes to the first rule that includes it; files no rule includes stay out.</summary>
    public List<BundleRule> Bundles { get; set; } = new();

    /// <summary>Tag rules; a file carries every tag whose rule includes it, in rule order.</summary>
    public List<TagRule> Tags { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        TypeInfoResolver = CollectRulesJson.Default,
    };

    /// <summary>Reads the rules of an Assets folder.</summary>
    /// <exception cref="PackageException">The file is missing or malformed.</exception>
    public static CollectRules Load(string assetsRoot)
    {
        var file = Path.Combine(assetsRoot, RelativePath);
        if (!File.Exists(file))
            throw new PackageException("Assets/" + RelativePath + ": the collection rules are missing (" + file + ")");
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(file), (JsonTypeInfo<CollectRules>)Options.GetTypeInfo(typeof(CollectRules))) ?? new CollectRules();
        }
        catch (JsonException ex)
        {
            throw new PackageException("Assets/" + RelativePath + ": the collection rules are not valid JSON: " + ex.Message);
        }
    }
}

/// <summary>A group of files that form bundles.</summary>
public sealed class BundleRule
{
    /// <summary>The group's name, for messages.</summary>
    public string Name { get; set; } = "";

    /// <summary>Patterns of the files the group takes.</summary>
    public List<string> Include { get; set; } = new();

    /// <summary>One bundle for the whole group, or one per file.</summary>
    public BundlePacking Packing { get; set; } = BundlePacking.Together;
}

/// <summary>How a bundle rule packs its files.</summary>
public enum BundlePacking
{
    Together,
    PerFile,
}

/// <summary>A tag and the files that carry it.</summary>
public sealed class TagRule
{
    public string Tag { get; set; } = "";
    public List<string> Include { get; set; } = new();
}

[JsonSerializable(typeof(CollectRules))]
internal sealed partial class CollectRulesJson : JsonSerializerContext;
