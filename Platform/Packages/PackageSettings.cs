using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

using Plat.Engine;

namespace Plat.Packages;

/// <summary>Configuration of the resource module; read from a JSON object (a settings file's section).</summary>
public sealed class PackageSettings
{
    /// <summary>Where the packages' files come from.</summary>
    public PlayMode PlayMode { get; set; } = PlayMode.Offline;

    /// <summary>The package an empty package name selects.</summary>
    public string DefaultPackageName { get; set; } = "DefaultPackage";

    /// <summary>Whether resources may be updated while the game runs (the launcher then skips the patch step).</summary>
    public bool UpdatableWhilePlaying { get; set; }

    /// <summary>Base address of the patch server: version file, manifests and bundles sit directly under it.</summary>
    public string HostUrl { get; set; } = "";

    /// <summary>Tried when the main address cannot be reached or answers a server error; empty for none.</summary>
    public string FallbackHostUrl { get; set; } = "";

    /// <summary>Patch files transferred at once.</summary>
    public int MaxParallelDownloads { get; set; } = 8;

    /// <summary>Further attempts at a patch file after a transient failure.</summary>
    public int RetriesPerFile { get; set; } = 2;

    /// <summary>Base64 of the DER public key (ECDSA P-256, SubjectPublicKeyInfo) that manifests must be signed with.</summary>
    public string ManifestPublicKey { get; set; } = "";

    /// <summary>Seconds allowed to open a connection to the server.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds the launcher gives the version request and the manifest update, each.</summary>
    public int RequestTimeoutSeconds { get; set; } = 60;

    /// <summary>Seconds a bundle fetched on demand (web mode) may take.</summary>
    public int BundleTimeoutSeconds { get; set; } = 60;

    /// <summary>Seconds without a byte after which a transfer counts as stalled.</summary>
    public int StallTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Largest manifest file accepted from the server, in bytes. A manifest of 100,000 assets with long paths
    /// and tags is about 19 MB, under a third of the default; a larger file is refused before it is checked.
    /// </summary>
    public long MaxManifestBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Asset loads whose files are read at once; more wait, highest priority first.</summary>
    public int MaxParallelLoads { get; set; } = 4;

    /// <summary>
    /// These settings' JSON contract, for reading them from a settings section: names in any case,
    /// enums by name or number (see <see cref="SettingsJson"/>), members left out keep their defaults.
    /// </summary>
    public static JsonTypeInfo<PackageSettings> JsonTypeInfo { get; } = JsonMetadataServices.CreateValueInfo<PackageSettings>(
        new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, TypeInfoResolver = JsonTypeInfoResolver.Combine() },
        new Converter());

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads settings from a JSON object; members it leaves out keep their defaults.</summary>
    /// <exception cref="FormatException">The text is not a JSON object of these settings.</exception>
    public static PackageSettings FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, DocumentOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Null ? new PackageSettings() : Read(doc.RootElement);
        }
        catch (JsonException ex)
        {
            throw new FormatException("Package settings are not valid JSON: " + ex.Message, ex);
        }
    }

    /// <summary>Reads the object named <paramref name="section"/> of a settings document; defaults when it is absent.</summary>
    public static PackageSettings FromJsonSection(string json, string section)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, DocumentOptions);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (string.Equals(p.Name, section, StringComparison.OrdinalIgnoreCase))
                    return p.Value.ValueKind == JsonValueKind.Null ? new PackageSettings() : Read(p.Value);
            }
            return new PackageSettings();
        }
        catch (JsonException ex)
        {
            throw new FormatException("Package settings are not valid JSON: " + ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException("Package settings must be a JSON object: " + ex.Message, ex);
        }
    }

    /// <summary>Reads settings from a JSON object; members it leaves out keep their defaults.</summary>
    /// <exception cref="JsonException">A member's value is not of its kind.</exception>
    public static PackageSettings Read(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new JsonException($"Package settings must be a JSON object, not {value.ValueKind.ToString().ToLowerInvariant()}.");
        var settings = new PackageSettings();
        foreach (var m in value.EnumerateObject())
        {
            switch (SettingsJson.Key(m))
            {
                case "playmode":
                    settings.PlayMode = SettingsJson.Enum<PlayMode>(m);
                    break;
                case "defaultpackagename":
                    settings.DefaultPackageName = SettingsJson.String(m)!;
                    break;
                case "updatablewhileplaying":
                    settings.UpdatableWhilePlaying = SettingsJson.Boolean(m);
                    break;
                case "hosturl":
                    settings.HostUrl = SettingsJson.String(m)!;
                    break;
                case "fallbackhosturl":
                    settings.FallbackHostUrl = SettingsJson.String(m)!;
                    break;
                case "maxparalleldownloads":
                    settings.MaxParallelDownloads = SettingsJson.Int32(m);
                    break;
                case "retriesperfile":
                    settings.RetriesPerFile = SettingsJson.Int32(m);
                    break;
                case "manifestpublickey":
                    settings.ManifestPublicKey = SettingsJson.String(m)!;
                    break;
                case "connecttimeoutseconds":
                    settings.ConnectTimeoutSeconds = SettingsJson.Int32(m);
                    break;
                case "requesttimeoutseconds":
                    settings.RequestTimeoutSeconds = SettingsJson.Int32(m);
                    break;
                case "bundletimeoutseconds":
                    settings.BundleTimeoutSeconds = SettingsJson.Int32(m);
                    break;
                case "stalltimeoutseconds":
                    settings.StallTimeoutSeconds = SettingsJson.Int32(m);
                    break;
                case "maxmanifestbytes":
                    settings.MaxManifestBytes = SettingsJson.Int64(m);
                    break;
                case "maxparallelloads":
                    settings.MaxParallelLoads = SettingsJson.Int32(m);
                    break;
            }
        }
        return settings;
    }

    internal string BaseUrl(bool fallback)
    {
        var url = fallback ? FallbackHostUrl : HostUrl;
        return url.EndsWith('/') ? url : url + "/";
    }

    private sealed class Converter : JsonConverter<PackageSettings>
    {
        public override PackageSettings Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            return PackageSettings.Read(doc.RootElement);
        }

        public override void Write(Utf8JsonWriter writer, PackageSettings value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Package settings are only read.");
    }
}

