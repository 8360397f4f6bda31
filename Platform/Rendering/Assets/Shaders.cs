using System.Numerics;
using System.Text.Json;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// Finds shaders by name: the pipeline's built-in ones, then "&lt;Assets&gt;/Shaders/&lt;name&gt;.shader.json"
/// (a "/" in the name is a folder). Loaded shaders are kept for the rest of the run.
/// </summary>
public static class Shaders
{
    private static readonly Dictionary<string, Shader> Loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> BuiltIn = new(StringComparer.Ordinal);

    /// <summary>The folder shader files are read from; defaults to the project's Assets/Shaders.</summary>
    public static string? Root
    {
        get => _root;
        set
        {
            _root = value;
            Loaded.Clear();
        }
    }

    private static string? _root;

    private static string EffectiveRoot => Root ?? Path.Combine(AppPaths.AssetsRoot, "Shaders");

    /// <summary>Registers a shader under its name ahead of the files (the pipeline's own shaders).</summary>
    public static void Register(Shader shader) => BuiltIn[shader.Name] = shader;

    /// <summary>The shader with this name, or null (the reason goes to the engine log).</summary>
    public static Shader? Find(string name)
    {
        if (name is null)
            return null;
        BuiltInShaders.EnsureRegistered();
        if (BuiltIn.TryGetValue(name, out var builtIn))
            return builtIn;
        if (Loaded.TryGetValue(name, out var cached))
            return cached;
        var path = AssetNames.ToPath(EffectiveRoot, name, ".shader.json");
        if (path is null || !File.Exists(path))
            return null;
        try
        {
            var shader = Parse(name, File.ReadAllText(path), Path.GetDirectoryName(path)!);
            Loaded[name] = shader;
            return shader;
        }
        catch (Exception ex) when (ex is JsonException or IOException or FormatException or InvalidDataException)
        {
            EngineLog.Error($"Shader \"{name}\" could not be read from {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Forgets shaders read from files (tests that write their own shader folders).</summary>
    public static void ClearCache() => Loaded.Clear();

    /// <summary>
    /// Reads a shader description: { "queue", "properties": { name: { "type", "default" } },
    /// "passes": [ { "tag", "vs", "fs", "zwrite", "ztest", "cull", "blend", "queue", "specialize" } ] }; "vs"/"fs" name GLSL files beside it.
    /// </summary>
    public static Shader Parse(string name, string json, string folder)
    {
        using var doc = JsonDocument.Parse(json, JsonValueReader.Options);
        var root = doc.RootElement;
        var props = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out var pe) && pe.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in pe.EnumerateObject())
                props.Add(ParseProperty(p.Name, p.Value));
        }
        var passes = new List<ShaderPass>();
        var queue = JsonValueReader.Int(root, "queue", -1);
        if (!root.TryGetProperty("passes", out var passesEl) || passesEl.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no \"passes\" array");
        foreach (var p in passesEl.EnumerateArray())
        {
            var tag = JsonValueReader.String(p, "tag") ?? PassTag.ForwardLit.Name;
            var vs = ReadSource(folder, JsonValueReader.String(p, "vs"), "vs");
            var fs = ReadSource(folder, JsonValueReader.String(p, "fs"), "fs");
            var state = new RenderState(
                JsonValueReader.Bool(p, "zwrite", true),
                ParseEnum(JsonValueReader.String(p, "ztest"), CompareFunction.LessEqual),
                ParseEnum(JsonValueReader.String(p, "cull"), CullMode.Back),
                ParseEnum(JsonValueReader.String(p, "blend"), BlendMode.Off));
            if (queue < 0)
                queue = JsonValueReader.Int(p, "queue", -1);
            passes.Add(new ShaderPass(new PassTag(tag), vs, fs, state, JsonValueReader.String(p, "name") ?? tag, JsonValueReader.String(p, "specialize")));
        }
        return new Shader(name, queue < 0 ? 2000 : queue, props, passes);
    }

    private static ShaderProperty ParseProperty(string name, JsonElement e)
    {
        var typeText = e.ValueKind == JsonValueKind.Object ? JsonValueReader.String(e, "type") : null;
        var type = ParseEnum(typeText, ShaderPropertyType.Float);
        var def = Vector4.Zero;
        var defTexture = "white";
        var d = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("default", out var de) ? de : e;
        if (type == ShaderPropertyType.Texture)
            defTexture = d.ValueKind == JsonValueKind.String ? d.GetString() ?? "white" : "white";
        else if (!JsonValueReader.TryVector(d, out def, type == ShaderPropertyType.Color ? 1f : 0f))
            def = Vector4.Zero;
        if (typeText is null && d.ValueKind is JsonValueKind.Array or JsonValueKind.Object)
            type = ShaderPropertyType.Vector;
        return new ShaderProperty(name, type, def, defTexture);
    }

    private static string ReadSource(string folder, string? file, string what)
    {
        if (string.IsNullOrEmpty(file))
            throw new InvalidDataException($"a pass has no \"{what}\" source");
        var path = AssetNames.ToPath(EffectiveRoot, Path.GetRelativePath(EffectiveRoot, Path.Combine(folder, file)).Replace('\\', '/'), "");
        if (path is null || !File.Exists(path))
            throw new InvalidDataException($"source \"{file}\" not found beside the shader");
        return File.ReadAllText(path);
    }

    private static T ParseEnum<T>(string? text, T fallback) where T : struct, Enum =>
        text is not null && Enum.TryParse<T>(text, ignoreCase: true, out var v) ? v : fallback;
}
