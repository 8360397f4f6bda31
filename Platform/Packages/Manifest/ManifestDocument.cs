using System.Text.Json.Serialization;

namespace Plat.Packages;

/// <summary>The manifest file as JSON: one package version, its bundles and the assets they hold.</summary>
public sealed class ManifestDocument
{
    public string Package { get; set; } = "";
    public string Version { get; set; } = "";

    /// <summary>
    /// Set when this version deliberately replaces newer ones (a roll-back): without it a client refuses a
    /// version lower than the one it last entered. Left out of the file when false.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool AllowDowngrade { get; set; }

    public List<ManifestBundle> Bundles { get; set; } = new();
    public List<ManifestAsset> Assets { get; set; } = new();

    /// <summary>The manifest file's bytes (compact UTF-8 JSON, camel-case names).</summary>
    public byte[] ToUtf8Json() => System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(this, ManifestJson.Default.ManifestDocument);
}

/// <summary>A bundle: its file name, byte size and lower-case hex SHA-256.</summary>
public sealed class ManifestBundle
{
    public string Name { get; set; } = "";
    public long Size { get; set; }
    public string Sha256 { get; set; } = "";
}

/// <summary>An asset: where it is found (address, full path), what it is, its byte range in a bundle and that range's SHA-256.</summary>
public sealed class ManifestAsset
{
    public string Address { get; set; } = "";
    public string Path { get; set; } = "";
    public string Kind { get; set; } = "";
    public int Bundle { get; set; }
    public long Offset { get; set; }
    public long Length { get; set; }

    /// <summary>Lower-case hex SHA-256 of the asset's own bytes; absent in manifests of the first form, whose assets are checked through their bundle's hash.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Sha256 { get; set; }

    public string[] Tags { get; set; } = [];
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = false)]
[JsonSerializable(typeof(ManifestDocument))]
internal sealed partial class ManifestJson : JsonSerializerContext
{
}
