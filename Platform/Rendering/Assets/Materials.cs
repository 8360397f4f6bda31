using System.Text.Json;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>Makes materials from shader names and loads material assets.</summary>
public static class Materials
{
    private static readonly Dictionary<string, Material> Assets = new(StringComparer.Ordinal);

    internal static void ClearCache() => Assets.Clear();

    /// <summary>A new material over the named shader; a missing shader logs an engine error and gives null.</summary>
    public static Material? CreateFromShaderName(string name)
    {
        var shader = Shaders.Find(name);
        if (shader is null)
        {
            EngineLog.Error($"Shader \"{name}\" was not found; no material was created.");
            return null;
        }
        return new Material(shader);
    }

    /// <summary>
    /// The material asset at a resources path ("Materials/SobelOutline" reads
    /// Assets/Resources/Materials/SobelOutline.material.json); one instance per path while it lives.
    /// </summary>
    public static Material? Load(string path)
    {
        if (Assets.TryGetValue(path, out var m) && m.Alive())
            return m;
        var file = AssetNames.ToPath(Path.Combine(AppPaths.AssetsRoot, "Resources"), path, ".material.json");
        if (file is null || !File.Exists(file))
        {
            EngineLog.Error($"Material \"{path}\" was not found.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), JsonValueReader.Options);
            var material = FromJson(doc.RootElement, Path.GetFileName(path));
            if (material is not null)
                Assets[path] = material;
            return material;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            EngineLog.Error($"Material \"{path}\" could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// A new material from a material object ({ "shader", "queue", "properties" }, as in material files);
    /// a missing shader logs an engine error and gives null. <paramref name="name"/> null keeps the shader's name.
    /// </summary>
    public static Material? FromJson(JsonElement root, string? name)
    {
        var shaderName = JsonValueReader.String(root, "shader") ?? "";
        var material = CreateFromShaderName(shaderName);
        if (material is null)
            return null;
        if (name is not null)
            material.Name = name;
        var queue = JsonValueReader.Int(root, "queue", -1);
        if (queue >= 0)
            material.RenderQueue = queue;
        if (root.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in props.EnumerateObject())
                Apply(material, p.Name, p.Value);
        }
        return material;
    }

    private static void Apply(Material m, string name, JsonElement value)
    {
        var id = ShaderIds.Of(name);
        var type = m.Shader.FindProperty(id)?.Type ?? (value.ValueKind == JsonValueKind.Number ? ShaderPropertyType.Float : ShaderPropertyType.Vector);
        if (!JsonValueReader.TryVector(value, out var v, type == ShaderPropertyType.Color ? 1f : 0f))
            return;
        switch (type)
        {
            case ShaderPropertyType.Int:
                m.SetInt(id, (int)v.X);
                break;
            case ShaderPropertyType.Color:
                m.SetColor(id, Color.FromVector4(v));
                break;
            case ShaderPropertyType.Vector:
                m.SetVector(id, v);
                break;
            case ShaderPropertyType.Float:
                m.SetFloat(id, v.X);
                break;
        }
    }
}
