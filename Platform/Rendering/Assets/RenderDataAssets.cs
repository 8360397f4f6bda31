using System.Runtime.CompilerServices;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// The rendering asset kinds of data files: {"material": "Materials/X"} (a material asset),
/// {"mesh": "Cube"} (a built-in mesh: Cube, Sphere, Capsule, Plane) and {"renderer": "Name"}
/// (a renderer setup from Assets/Settings, its features created).
/// </summary>
public static class RenderDataAssets
{
    /// <summary>Adds the kinds; runs once when the assembly is first used, and may be called again.</summary>
#pragma warning disable CA2255 // The engine's data loader cannot reference this assembly, so the kinds register themselves.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        DataAssets.Register("material", typeof(Material), Materials.Load);
        DataAssets.Register("mesh", typeof(Mesh), BuiltInMesh);
        DataAssets.Register("renderer", typeof(RendererSetup), RendererSetup.Load);
    }

    /// <summary>The built-in mesh of that name, or null.</summary>
    public static Mesh? BuiltInMesh(string name) => name switch
    {
        "Cube" => Primitives.Cube,
        "Sphere" => Primitives.Sphere,
        "Capsule" => Primitives.Capsule,
        "Plane" => Primitives.Plane,
        _ => null,
    };
}
