using Plat.Rendering;
using Quorvel.TestSupport;

namespace Plat.Rendering.Gl.Tests;

public sealed class GlSobelSharingTests : GlFixture
{
    /// <summary>
    /// The Sobel shader at width 1 reads 4 texels per texture and takes the rest from its quad neighbours;
    /// the same source with that path compiled out reads the 3×3 kernel directly. Both must draw
    /// the same image, borders of the screen included.
    /// </summary>
    [SkippableTheory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(1.5f)]
    public void The_shared_sample_kernel_draws_what_the_direct_kernel_draws(float width)
    {
        SobelOutlineRendererFeature sobel = null!;
        Material direct = null!, shipped = null!;
        GlHost.Run(() =>
        {
            var scene = ShowcaseScene.Load();
            scene.OnlyFeature("SobelOutlineRendererFeature");
            sobel = (SobelOutlineRendererFeature)scene.Renderer!.Features.Single(f => f.Name == "SobelOutlineRendererFeature");
            shipped = sobel.settings.material!;
            var pass = shipped.Shader.Passes[0];
            Assert.Contains("#ifdef GL_ARB_derivative_control", pass.FragmentSource);
            var fragment = pass.FragmentSource.Replace("#ifdef GL_ARB_derivative_control", "#if 0");
            var reference = new Shader("Test/SobelDirect", shipped.Shader.RenderQueue, shipped.Shader.Properties,
                [new ShaderPass(pass.Tag, pass.VertexSource, fragment, pass.State, pass.Name)]);
            direct = new Material(reference);
            sobel.settings.outlineWidth = width;
        });
        var withShipped = RenderWith(sobel, shipped);
        var withDirect = RenderWith(sobel, direct);

        var differing = 0;
        for (var i = 0; i < withShipped.Rgba.Length; i++)
        {
            if (Math.Abs(withShipped.Rgba[i] - withDirect.Rgba[i]) > 2)
                differing++;
        }
        Assert.Equal(0, differing);
        // The comparison means something only if the outline drew edges.
        Assert.True(withShipped.Count(0, 0, withShipped.Width, withShipped.Height, c => Frame.Luma(c) < 0.12f) > 1000);
    }

    private Frame RenderWith(SobelOutlineRendererFeature sobel, Material material)
    {
        GlHost.Run(() =>
        {
            sobel.settings.material = material;
            sobel.Create();
        });
        return Render(2);
    }
}
