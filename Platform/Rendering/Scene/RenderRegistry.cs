using Plat.Engine;

namespace Plat.Rendering;

/// <summary>The enabled cameras, renderers and lights, in the order they were enabled (a stable culling order).</summary>
internal static class RenderRegistry
{
    public static readonly List<Camera> Cameras = new();
    public static readonly List<MeshRenderer> Renderers = new();
    public static readonly List<Light> Lights = new();

    public static void Clear()
    {
        Cameras.Clear();
        Renderers.Clear();
        Lights.Clear();
    }
}
