using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

using Plat.Engine;

namespace Plat.Framework;

/// <summary>
/// The framework's settings: procedures, update settings, editor language. The parsed document is kept
/// so other layers read their own section with <see cref="Section{T}"/>.
/// </summary>
public sealed class FrameworkSettings
{
    // The framework's own members are read by hand (SettingsJson); the sections of other layers through
    // their own JsonTypeInfo or, failing that, by reflection, whose options are made only when such a
    // section is read.
    private static JsonSerializerOptions? _sectionOptions;

    private static JsonSerializerOptions SectionOptions => LazyInitializer.EnsureInitialized(ref _sectionOptions, static () => new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new Plat.Engine.EnumTextConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    });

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
    public T? Section<T>(string name) where T : class =>
        Section(name, (JsonTypeInfo<T>)SectionOptions.GetTypeInfo(typeof(T)));

    /// <summary>
    /// The section <paramref name="name"/> read with the owning layer's <paramref name="typeInfo"/>
    /// (generated code and that layer's JSON options), or null when the file has none.
    /// </summary>
    /// <exception cref="InvalidDataException">The section does not fit <typeparamref name="T"/>.</exception>
    public T? Section<T>(string name, JsonTypeInfo<T> typeInfo) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(typeInfo);
        if (_document is not { ValueKind: JsonValueKind.Object } doc)
            return null;
        foreach (var p in doc.EnumerateObject())
        {
            if (!string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                continue;
            try
            {
                return p.Value.Deserialize(typeInfo);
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
            var settings = Read(doc.RootElement);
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

    private static FrameworkSettings Read(JsonElement root)
    {
        var settings = new FrameworkSettings();
        foreach (var m in root.EnumerateObject())
        {
            switch (SettingsJson.Key(m))
            {
                case "procedures":
                    settings.Procedures = SettingsJson.Object(m) is { } procedures ? ProcedureSettings.Read(procedures) : null!;
                    break;
                case "update":
                    settings.Update = SettingsJson.Object(m) is { } update ? UpdateSettings.Read(update) : null!;
                    break;
                case "editorlanguage":
                    settings.EditorLanguage = SettingsJson.Int32(m);
                    break;
            }
        }
        return settings;
    }
}
