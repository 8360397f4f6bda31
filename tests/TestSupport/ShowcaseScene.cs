using Plat.Engine;
using Plat.Rendering;

namespace Quorvel.TestSupport;

/// <summary>
/// The render showcase, loaded from Assets/Scenes/Showcase.json: a lit ground and props on several layers,
/// two directional lights of different render modes, a character with the "Character" pass half behind a
/// wall, a transparent pane, and a camera with post-processing drawing through the showcase renderer (all
/// four features). This type only finds the camera and its renderer in the loaded scene.
/// </summary>
public sealed class ShowcaseScene
{
    /// <summary>The scene file's name under Assets/Scenes.</summary>
    public const string SceneName = "Showcase";

    /// <summary>Layer of the props the depth-and-normals outline picks (mask 256 in the renderer settings).</summary>
    public const int OutlinedLayer = 8;

    public const int CharacterLayer = 9;

    public const int PropsLayer = 10;

    private ShowcaseScene(Camera camera)
    {
        Camera = camera;
        Renderer = camera.Renderer;
    }

    public Camera Camera { get; }

    public RendererSetup? Renderer { get; }

    /// <summary>Loads the scene file into the running world (a bad file throws <see cref="DataFileException"/>).</summary>
    public static ShowcaseScene Load()
    {
        var roots = SceneFile.Load(SceneName);
        foreach (var root in roots)
        {
            var camera = root.GetComponent<Camera>();
            if (camera is not null)
                return new ShowcaseScene(camera);
        }
        throw new InvalidOperationException($"The scene \"{SceneName}\" has no camera at its top level.");
    }

    /// <summary>The renderer of the object at a top-level name of the scene.</summary>
    public static MeshRenderer? FindRenderer(string name) =>
        Scene.FindByPath(name)?.GetComponent<MeshRenderer>();

    /// <summary>Switches the four render features of the camera's renderer on or off.</summary>
    public void SetFeatures(bool on)
    {
        if (Renderer is null)
            return;
        foreach (var f in Renderer.Features)
            f.Active = on;
    }

    /// <summary>Switches one feature (by name) on and every other off.</summary>
    public void OnlyFeature(string name)
    {
        if (Renderer is null)
            return;
        foreach (var f in Renderer.Features)
            f.Active = f.Name == name;
    }
}
