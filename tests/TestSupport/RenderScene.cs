using System.Numerics;
using Plat.Engine;
using Plat.Rendering;

namespace Quorvel.TestSupport;

/// <summary>A fresh world with the project's shaders, and the cameras, renderers and renderer set-ups render tests draw with.</summary>
public static class RenderScene
{
    /// <summary>A fresh world reading the project's assets (shaders found anew) and presenting through <paramref name="backend"/>.</summary>
    public static void Start(IPlatformBackend backend)
    {
        TestWorld.Fresh(backend);
        AppPaths.AssetsRoot = RepoPaths.Assets;
        Shaders.Root = null;
    }

    /// <summary>A camera ten units back on the z axis, looking at the origin.</summary>
    public static Camera Camera(RendererSetup? setup, bool postProcessing = false, float depth = 0, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Renderer = setup;
        c.PostProcessing = postProcessing;
        c.Depth = depth;
        return c;
    }

    /// <summary>A mesh (a cube unless given) drawn with a new material of the named shader.</summary>
    public static MeshRenderer Renderer(string name, string shader, Vector3 position, int layer = 0, Mesh? mesh = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Primitives.Cube;
        r.Material = new Material(Shaders.Find(shader) ?? throw new InvalidOperationException(shader));
        return r;
    }

    public static RendererSetup Setup(params RenderFeature[] features)
    {
        var s = new RendererSetup("Test");
        s.Features.AddRange(features);
        return s;
    }
}
