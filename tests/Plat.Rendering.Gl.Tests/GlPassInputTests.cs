/*
 * Checks two rules of the GL device: a pass that reads or declares a texture nobody produced is
 * reported by name, and swapping images in place of a copy back leaves the picture unchanged. The
 * first test feeds a small probe feature with chosen inputs and reads the captured log. The second
 * renders the showcase with the swap and again with a real copy, then compares the bytes.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;
using Quorvel.TestSupport;

namespace Plat.Rendering.Gl.Tests;

public sealed class GlPassInputTests : GlFixture
{
    /// <summary>Blits the camera image through the Sobel material, declaring what it is given.</summary>
    private sealed class SobelBlit : RenderFeature
    {
        private readonly Pass _pass;

        public SobelBlit(PipelineInput input, params string[] textures)
        {
            Name = "Probe";
            _pass = new Pass(input, textures);
        }

        public override void Create()
        {
        }

        public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass);

        /// <summary>
        /// The pass name and the feature's name "Probe" together form the "Probe/SobelBlit" that
        /// the expected messages contain.
        /// </summary>
        private sealed class Pass : RenderPassBase
        {
            private readonly Material _material = Materials.Load("Materials/SobelOutline")!;
            private readonly int _temp = ShaderIds.Of("_ProbeTemp");

            public Pass(PipelineInput input, string[] textures)
            {
                Name = "SobelBlit";
                // Hands on just what the test case gives, even where the Sobel shader reads more,
                // so that a missing declaration can be provoked.
                ConfigureInput(input, textures);
            }

            public override void Execute(RenderContext context, RenderingData renderingData)
            {
                var cmd = CommandBuffers.Get();
                var d = renderingData.Camera.Target;
                // The temporary only carries colour between two blits, so it asks for no depth
                // buffer.
                d.DepthBufferBits = 0;
                var source = renderingData.Camera.Renderer.CameraColorTarget;
                cmd.GetTemporaryRT(_temp, d, FilterMode.Bilinear);
                // The result goes through a temporary because a draw should not sample the image
                // it is writing to. The second blit brings it back to the camera's colour target.
                cmd.Blit(source, _temp, _material, 0);
                cmd.Blit(_temp, source);
                cmd.ReleaseTemporaryRT(_temp);
                context.ExecuteCommandBuffer(cmd);
                // The buffer goes back to the pool only after the context has executed it.
                CommandBuffers.Release(cmd);
            }
        }
    }

    /// <summary>
    /// In the first case only colour is declared, so no normals are made and the shader's own read
    /// is reported. In the second the declared name itself has no producer. The third declares
    /// normals, which the pipeline then supplies, and must log nothing.
    /// </summary>
    [Theory]
    [InlineData(PipelineInput.Color, new string[0], "Render pass \"Probe/SobelBlit\" (shader \"Hidden/SobelOutline\") reads the texture \"_CameraNormalsTexture\", which no pass produced")]
    [InlineData(PipelineInput.Normals, new[] { "_NobodysTexture" }, "Render pass \"Probe/SobelBlit\" declares the input \"_NobodysTexture\", which no pass produced before it")]
    [InlineData(PipelineInput.Normals, new string[0], null)]
    public void Reading_a_texture_nobody_produced_is_an_error_naming_the_pass(PipelineInput input, string[] textures, string? error)
    {
        using var log = LogHub.Capture();
        GlHost.Run(() =>
        {
            MakeCamera(Setup(new SobelBlit(input, textures)));
            MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero, Color.White);
        });
        // Three frames, so that an error repeated per frame would break the Single check below.
        Render(3);

        var errors = log.Lines(LogLevel.Error).ToList();
        if (error is null)
        {
            Assert.Empty(errors);
            return;
        }
        // Once, not every frame.
        Assert.Single(errors, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The copy back from a temporary released right after (Sobel) or at the camera's clean-up (depth
    /// outline) trades images instead of drawing; capturing the temporary keeps the real copy. Both frames
    /// are the same to the byte.
    /// </summary>
    [Theory]
    [InlineData("SobelOutlineRendererFeature", "_SobelTempRT")]
    [InlineData("DepthOutlinesFeature", "_TemporaryBuffer")]
    public void A_traded_copy_draws_the_same_frame_as_a_real_copy(string feature, string temporary)
    {
        using var log = LogHub.Capture();
        GlHost.Run(() => ShowcaseScene.Load().OnlyFeature(feature));
        var traded = Render(2);
        // The counter covers the last frame only, so it is read before anything else is rendered.
        var elided = GlHost.Run(() => Device.CopiesElidedLastFrame);
        // Takes effect for the frames rendered after it; the first image is already saved in
        // traded.
        GlHost.Run(() => Device.CaptureOnRelease(temporary));
        var copied = Render(2);
        var copiedElided = GlHost.Run(() => Device.CopiesElidedLastFrame);

        // Post-processing's copy back trades as well; the captured temporary's does not.
        Assert.Equal(2, elided);
        // One fewer than before: the feature's own copy back is now a real one, which shows that
        // the two images were made in different ways.
        Assert.Equal(1, copiedElided);
        Assert.Equal(copied.Rgba, traded.Rgba);
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
