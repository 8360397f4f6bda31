using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plat.Framework;

/// <summary>
/// The framework's settings: procedures, update settings, editor language. The parsed document is kept
/// so other layers read their own section with <see cref="Section{T}"/>.
/// </summary>
public sealed class FrameworkSettings
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private JsonElement? _document;

    /// <summary>The procedure list and entrance.</summary>
    public ProcedureSettings Procedures { get; set; } = new();

    /// <summary>The update settings.</summary>
    public UpdateSettings Update { get; set; } = new();

    /// <summary>Language code used in editor-style runs; 0 is unspecified.</summary>
    public int EditorLanguage { get; set; }

    /// <summary>Where the settings were read from; empty for settings made in code.</summary>
    [JsonIgnore]
    public string SourcePath { get; private set; } = "";

    /// <summary>
    /// The section <paramref name="name"/> of the settings file (property names in any case), or null when
    /// the file has none.
    /// </summary>
    /// <exception cref="InvalidDataException">The section does not fit <typeparamref name="T"/>.</exception>
    public T? Section<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_document is not { ValueKind: JsonValueKind.Object } doc)
            return null;
        foreach (var p in doc.EnumerateObject())
        {
            if (!string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                continue;
            try
            {
                return p.Value.Deserialize<T>(JsonOptions);
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException($"Settings '{SourcePath}': section '{name}' is not valid: {ex.Message}", ex);
            }
        }
        return null;
    }

    /// <summary>Reads settings from JSON text; missing members keep their defaults.</summary>
    /// <exception cref="InvalidDataException">The text is not valid settings; the message names <paramref name="sourcePath"/>.</exception>
    public static FrameworkSettings Parse(string json, string sourcePath = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, Plat.Engine.JsonValueReader.Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Settings '{sourcePath}': the file does not hold a JSON object.");
            var settings = doc.RootElement.Deserialize<FrameworkSettings>(JsonOptions) ?? new FrameworkSettings();
            settings.Procedures ??= new ProcedureSettings();
            settings.Procedures.List ??= [];
            settings.Procedures.Entrance ??= "";
            settings.Update ??= new UpdateSettings();
            settings.Update.HotUpdateModules ??= [];
            settings.Update.MetadataModules ??= [];
            settings.Update.MainModuleFileName ??= "";
            settings.Update.ModuleAssetFolder ??= "";
            settings.Update.ModuleAssetExtension ??= "";
            settings._document = doc.RootElement.Clone();
            settings.SourcePath = sourcePath;
            return settings;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Settings '{sourcePath}' do not parse: {ex.Message}", ex);
        }
    }
}
