/*
 * Turns a renderer's JSON into a RendererSetup: Load finds and reads the file, Parse builds the
 * setup, and MakeFeature constructs each listed feature by reflection and fills in its fields. A
 * missing or unreadable file gives null, while a single bad feature is logged and left out and the
 * rest still load. Features are only constructed here; their Create runs later, through
 * RendererSetup.EnsureCreated.
 */
using System.Text.Json;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// Renderer settings files: { "requireDepthTexture", "requireNormalsTexture", "features": [ { "type":
/// "Namespace.Type, Assembly", "name", "active", "fields": { ... } } ] }. The two flags are only for
/// materials of the geometry passes that read those textures: passes declare what they read themselves.
/// </summary>
public static class RendererSettings
{
    public static RendererSetup? Load(string name)
    {
        var file = AssetNames.ToPath(Path.Combine(AppPaths.AssetsRoot, "Settings"), name, ".renderer.json");
        if (file is null || !File.Exists(file))
        {
            EngineLog.Error($"Renderer settings \"{name}\" were not found.");
            return null;
        }
        try
        {
            return Parse(name, File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            EngineLog.Error($"Renderer settings \"{name}\" could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Works on text alone. Malformed JSON throws a JsonException here; Load is what turns that
    /// into a logged null.
    /// </summary>
    public static RendererSetup Parse(string name, string json)
    {
        using var doc = JsonDocument.Parse(json, JsonValueReader.Options);
        var root = doc.RootElement;
        var setup = new RendererSetup(name)
        {
            RequireDepthTexture = JsonValueReader.Bool(root, "requireDepthTexture", false),
            RequireNormalsTexture = JsonValueReader.Bool(root, "requireNormalsTexture", false),
        };
        // A missing or non-array list gives a setup without features. File order is kept, and it
        // is the order in which the add-passes hooks run.
        if (root.TryGetProperty("features", out var features) && features.ValueKind == JsonValueKind.Array)
        {
            foreach (var f in features.EnumerateArray())
            {
                var feature = MakeFeature(name, f);
                if (feature is not null)
                    setup.Features.Add(feature);
            }
        }
        return setup;
    }

    private static RenderFeature? MakeFeature(string setupName, JsonElement e)
    {
        var typeName = JsonValueReader.String(e, "type");
        var type = typeName is null ? null : ResolveType(typeName);
        if (type is null || !typeof(RenderFeature).IsAssignableFrom(type) || type.IsAbstract)
        {
            EngineLog.Error($"Renderer \"{setupName}\": \"{typeName}\" is not a render feature type; it is left out.");
            return null;
        }
        RenderFeature feature;
        try
        {
            // Accepts a non-public parameterless constructor. A type without one throws and is
            // reported below.
            feature = (RenderFeature)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex)
        {
            // Reflection wraps an exception from the constructor in another, so the inner message
            // is the useful one.
            EngineLog.Error($"Renderer \"{setupName}\": {type.FullName} could not be constructed: {ex.InnerException?.Message ?? ex.Message}");
            return null;
        }
        // Without a name in the file, the type's name set by the base constructor stays. Set
        // before binding, so that binding messages carry it.
        feature.Name = JsonValueReader.String(e, "name") ?? feature.Name;
        feature.Active = JsonValueReader.Bool(e, "active", true);
        // Bound before Create runs, so that the feature builds its passes from the file's values.
        if (e.TryGetProperty("fields", out var fields))
            FieldBinder.Bind(feature, fields, $"Renderer \"{setupName}\", feature \"{feature.Name}\"");
        return feature;
    }

    private static Type? ResolveType(string name)
    {
        try
        {
            // Even with throwOnError off, a malformed name or an unloadable assembly can throw;
            // that counts as not found.
            var t = Type.GetType(name, throwOnError: false);
            if (t is not null)
                return t;
        }
        catch (Exception ex) when (ex is FileLoadException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
        // Fallback when the named assembly does not supply the type: "Game.Glow, Old" is cut to
        // "Game.Glow" and looked up in the loaded assemblies, where the first match wins.
        var plain = name.Split(',')[0].Trim();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = a.GetType(plain, throwOnError: false);
            if (t is not null)
                return t;
        }
        return null;
    }
}
