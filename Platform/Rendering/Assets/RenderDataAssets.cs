using System.Runtime.CompilerServices;
using System.Text.Json;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// The render asset kinds of scene and template files: {"mesh": "Cube"} (a built-in mesh: Cube, Sphere,
/// Capsule, Plane), {"material": "Materials/Name"} (a material file of the resources folder) or
/// {"material": { "name", "shader", "queue", "properties" }} (a material written in place), and
/// {"renderer": "Name"} (renderer settings of Assets/Settings).
/// </summary>
public static class RenderDataAssets
{
    private static int _registered;

    /// <summary>Registers the kinds; the data loader runs this before it reads a field of a render type.</summary>
#pragma warning disable CA2255 // The loader looks the kinds up by the field's type; the module must register them before any render code runs.
    [ModuleInitializer]
    public static void Register()
#pragma warning restore CA2255
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1)
            return;
        DataAssets.Register("mesh", typeof(Mesh), e => BuiltInMesh(Text(e, "a built-in mesh name")));
        DataAssets.Register("material", typeof(Material), e => e.ValueKind == JsonValueKind.Object
            ? Materials.FromJson(e, JsonValueReader.String(e, "name"))
            : Materials.Load(Text(e, "a material path or a material object")));
        DataAssets.Register("renderer", typeof(RendererSetup), e => RendererSetup.Load(Text(e, "a renderer settings name")));
    }

    private static Mesh? BuiltInMesh(string name) => name switch
    {
        "Cube" => Primitives.Cube,
        "Sphere" => Primitives.Sphere,
        "Capsule" => Primitives.Capsule,
        "Plane" => Primitives.Plane,
        _ => null,
    };

    private static string Text(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())
            ? e.GetString()!
            : throw new FormatException("expected " + what);
}
