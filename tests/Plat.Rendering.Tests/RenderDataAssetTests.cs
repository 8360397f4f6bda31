/*
 * Checks how JSON template data turns into rendering assets: built-in meshes, materials written in
 * place or named by path, and renderer setups for cameras. Parse feeds text to TemplateText, which
 * resolves the assets while reading, so bad references fail there and good ones are ready when
 * Scene.Instantiate copies the template. The tests then look at the components of the instances,
 * or at the message of the exception.
 */
using System.Text;
using Plat.Engine;
using Plat.Rendering;

namespace Plat.Rendering.Tests;

/// <summary>Meshes, materials and renderers named in scene and template data.</summary>
public sealed class RenderDataAssetTests : RenderFixture
{
    /// <summary>
    /// "pkg:T" is the source label, and it comes back as the prefix of the error messages checked
    /// below.
    /// </summary>
    private static Template Parse(string json) => TemplateText.Parse("T", Encoding.UTF8.GetBytes(json), "pkg:T");

    [Fact]
    public void Renderers_get_built_in_meshes_and_materials_in_place_or_from_files_and_cameras_their_renderer()
    {
        var t = Parse("""
            { "name": "Stage", "children": [
              { "name": "Cam", "components": [ { "type": "Plat.Rendering.Camera", "fields": { "Renderer": { "renderer": "ShowcaseRenderer" } } } ] },
              { "name": "Ball", "components": [ { "type": "Plat.Rendering.MeshRenderer", "fields": {
                  "Mesh": { "mesh": "Sphere" },
                  "Material": { "material": { "name": "Glow", "shader": "Quorvel/Transparent", "queue": 3100, "properties": { "_BaseColor": [1, 0.5, 0, 0.5] } } } } } ] },
              { "name": "Edge", "components": [ { "type": "Plat.Rendering.MeshRenderer", "fields": {
                  "Mesh": { "mesh": "Cube" }, "Material": { "material": "Materials/SobelOutline" } } } ] } ] }
            """);
        var first = Scene.Instantiate(t);
        // A second instance of the same template is needed to show that both balls share one
        // material object.
        var second = Scene.Instantiate(t);

        var ball = first.Transform.Find("Ball")!.Owner.GetComponent<MeshRenderer>()!;
        Assert.Same(Primitives.Sphere, ball.Mesh);
        Assert.Equal("Glow", ball.Material!.Name);
        Assert.Equal("Quorvel/Transparent", ball.Material.Shader.Name);
        // The queue given in the data wins over the 3000 that the Quorvel/Transparent shader
        // carries by itself.
        Assert.Equal(3100, ball.Material.RenderQueue);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), ball.Material.GetColor("_BaseColor"));
        Assert.Same(ball.Material, second.Transform.Find("Ball")!.Owner.GetComponent<MeshRenderer>()!.Material);
        var edge = first.Transform.Find("Edge")!.Owner.GetComponent<MeshRenderer>()!;
        // A material named by path is the same object that Materials.Load returns, so a change to
        // it shows on everything that names the path.
        Assert.Same(Materials.Load("Materials/SobelOutline"), edge.Material);
        var renderer = first.Transform.Find("Cam")!.Owner.GetComponent<Camera>()!.Renderer!;
        Assert.Equal(
            ["CustomShaderTag", "LightsDirectionalRenderPassFeature", "DepthOutlinesFeature", "SobelOutlineRendererFeature"],
            renderer.Features.Select(f => f.Name));
    }

    /// <summary>
    /// The path in the message shows how far reading got. "Mesh.mesh" means the key was right but
    /// its value was not, while a bare "Material" means the object held no key that fits the field,
    /// such as a mesh given for a material.
    /// </summary>
    [Theory]
    [InlineData("MeshRenderer", "Mesh", """{ "mesh": "Cone" }""", "Mesh.mesh: no mesh \"Cone\"")]
    [InlineData("MeshRenderer", "Mesh", """{ "mesh": 1 }""", "Mesh.mesh: expected a built-in mesh name")]
    [InlineData("MeshRenderer", "Material", """{ "material": { "shader": "No/Such" } }""", "Material.material: no material")]
    [InlineData("MeshRenderer", "Material", """{ "material": "Materials/None" }""", "Material.material: no material \"Materials/None\"")]
    [InlineData("MeshRenderer", "Material", """{ "mesh": "Cube" }""", "Material: expected an asset")]
    [InlineData("Camera", "Renderer", """{ "renderer": "../Secret" }""", "Renderer.renderer: no renderer")]
    public void An_asset_that_does_not_exist_fails_the_file_with_the_field_named(string component, string field, string value, string expected)
    {
        // With two dollar signs, double braces are the holes and single braces stay JSON. The
        // exception must come from parsing itself, as nothing is instantiated here.
        var ex = Assert.Throws<DataFileException>(() => Parse($$"""{ "components": [ { "type": "Plat.Rendering.{{component}}", "fields": { "{{field}}": {{value}} } } ] }"""));
        Assert.Contains("pkg:T: $.components[0].fields." + expected, ex.Message);
    }
}
