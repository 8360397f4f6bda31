/*
 * Loads the showcase scene from its file and checks the resulting cameras, lights, layers and
 * shared assets, then renders one frame to see the character's own pass drawn. The second half
 * writes small broken scene files to a temporary folder, points the assets root there and checks
 * that loading is refused with the path of the faulty field. The folder is removed after the test.
 */
using Plat.Engine;
using Plat.Rendering;
using Quorvel.TestSupport;

namespace Plat.Rendering.Tests;

public sealed class ShowcaseSceneFileTests : RenderFixture
{
    /// <summary>
    /// The GUID keeps parallel runs apart. Only the path is made here; the folder appears when a
    /// bad scene file is written.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "quorvel-render-scene-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // The showcase test never creates the folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_temp))
            Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void The_showcase_file_loads_layers_lights_the_character_and_the_four_features()
    {
        var scene = ShowcaseScene.Load();
        var renderers = Scene.FindAllComponents<MeshRenderer>(false);
        var lights = Scene.FindAllComponents<Light>(false);

        Assert.True(scene.Camera.PostProcessing);
        Assert.Equal(
            ["CustomShaderTag", "LightsDirectionalRenderPassFeature", "DepthOutlinesFeature", "SobelOutlineRendererFeature"],
            scene.Renderer!.Features.Select(f => f.Name));
        // No frame has run yet, so loading the scene must already have created the features.
        Assert.All(scene.Renderer.Features, f => Assert.True(f.IsCreated));
        // Sorted and without duplicates, so the check fails on a missing layer as well as on an
        // extra one.
        Assert.Equal([0, 8, 9, 10], renderers.Select(r => r.Layer).Distinct().Order());
        Assert.All(renderers, r => Assert.True(r.Mesh is not null && r.Material is not null, r.Owner.Name));
        Assert.Equal(
            [(LightType.Directional, LightRenderMode.ForcePixel), (LightType.Directional, LightRenderMode.Auto)],
            lights.Select(l => (l.Type, l.RenderMode)));
        var character = ShowcaseScene.FindRenderer("Character")!;
        Assert.Equal(ShowcaseScene.CharacterLayer, character.Layer);
        // FindPass gives an index, so any value from zero up means the pass exists.
        Assert.True(character.Material!.Shader.FindPass(new PassTag("Character")) >= 0);
        // One material asset per path, shared by the objects that name it.
        Assert.Same(ShowcaseScene.FindRenderer("Wall")!.Material, Materials.Load("Materials/Showcase/Wall"));
        Assert.Same(Primitives.Sphere, ShowcaseScene.FindRenderer("Outlined Sphere")!.Mesh);

        GameLoop.Tick(1f / 60);
        Assert.NotEmpty(BatchesWithTag("Character", scene.Camera));
    }

    /// <summary>
    /// Each pair holds a JSON fragment for the fields object and the message it must cause. Paths
    /// start with $[0] because a scene file is an array of objects, whereas a template has a single
    /// root.
    /// </summary>
    public static TheoryData<string, string> BadAssets => new()
    {
        { """ "Material": { "material": "Materials/Nope" } """, "$[0].components[0].fields.Material.material: no material \"Materials/Nope\"" },
        { """ "Mesh": { "mesh": "Cone" } """, "$[0].components[0].fields.Mesh.mesh: no mesh \"Cone\"" },
        { """ "Material": { "mesh": "Cube" } """, "$[0].components[0].fields.Material: expected an asset" },
        { """ "Mesh": { "mesh": 3 } """, "$[0].components[0].fields.Mesh.mesh: expected a built-in mesh name" },
        { """ "Mesh": { "cube": "Cube" } """, "$[0].components[0].fields.Mesh: expected an asset" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_rendering_asset_in_a_scene_file_is_refused_with_its_field_named(string field, string expected)
    {
        Directory.CreateDirectory(Path.Combine(_temp, "Scenes"));
        File.WriteAllText(Path.Combine(_temp, "Scenes", "Bad.json"),
            $$"""[ { "name": "Thing", "components": [ { "type": "Plat.Rendering.MeshRenderer", "fields": { {{field}} } } ] } ]""");
        // Must be set before the load, so that the name "Bad" leads to Scenes/Bad.json in the
        // temporary folder.
        AppPaths.AssetsRoot = _temp;

        var ex = Assert.Throws<DataFileException>(() => SceneFile.Load("Bad"));
        Assert.True(ex.Message.Contains(expected), ex.Message);
        // A refused file must leave no half-built object in the scene.
        Assert.Empty(Scene.FindAllComponents<MeshRenderer>(false));
    }
}
