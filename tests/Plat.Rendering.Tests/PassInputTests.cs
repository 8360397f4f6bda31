/*
 * Runs frames with GameLoop.Tick and reads the recorded commands to check that the camera normals
 * and depth textures are prepared from the inputs that active passes declare. A private feature
 * supplies one pass that draws nothing and exists for its declaration, while a counter in the
 * feature shows how often the renderer creates it. The assertions after a tick speak of that frame
 * alone, since commands from the frame before are no longer in the recording. One test swaps the
 * private feature for those of the showcase renderer.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;

namespace Plat.Rendering.Tests;

/// <summary>What the renderer prepares follows what its active passes declare; a feature switched on again is created again.</summary>
public sealed class PassInputTests : RenderFixture
{
    private static readonly int NormalsId = RenderPipeline.CameraNormalsTextureId;
    private static readonly int DepthId = RenderPipeline.CameraDepthTextureId;

    private sealed class Declaring(PipelineInput input) : RenderFeature
    {
        /// <summary>
        /// Built with the feature and not in Create, so a second Create changes the counter but
        /// keeps the same pass and its declared input.
        /// </summary>
        private readonly Reader _pass = new(input);

        public int Creates { get; private set; }

        public override void Create() => Creates++;

        public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass);

        private sealed class Reader : RenderPassBase
        {
            /// <summary>
            /// The input is declared in the constructor, so it stands before the pass is first
            /// enqueued. The texture name comes back as a shader id in InputTextures.
            /// </summary>
            public Reader(PipelineInput input) => ConfigureInput(input, "_SomeonesTexture");

            public override void Execute(RenderContext context, RenderingData renderingData)
            {
            }
        }
    }

    /// <summary>
    /// Depth asks for more than its name says: it brings the normals texture as well as the depth
    /// global, while Normals alone leaves the depth global unset. Color needs neither.
    /// </summary>
    [Theory]
    [InlineData(PipelineInput.None, false, false)]
    [InlineData(PipelineInput.Color, false, false)]
    [InlineData(PipelineInput.Normals, true, false)]
    [InlineData(PipelineInput.Depth, true, true)]
    [InlineData(PipelineInput.Depth | PipelineInput.Normals, true, true)]
    public void The_prepass_runs_for_what_the_active_passes_declare(PipelineInput declared, bool normals, bool depthAlias)
    {
        var feature = new Declaring(declared);
        var setup = Setup(feature);
        var camera = MakeCamera(setup);
        MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero);

        GameLoop.Tick(0.016f);

        Assert.Equal(normals, Commands(camera).Any(c => c.Kind == RenderCommandKind.GetTemporary && c.Id == NormalsId));
        Assert.Equal(depthAlias, Commands(camera).Any(c => c.Kind == RenderCommandKind.SetGlobalTexture && c.Id == DepthId));
        Assert.Equal([ShaderIds.Of("_SomeonesTexture")], setup.CameraRenderer.ActivePasses.Single().InputTextures);
        Assert.Equal("Declaring/Reader", setup.CameraRenderer.ActivePasses.Single().Label);

        // Switched off, the feature's declaration no longer counts.
        feature.Active = false;
        GameLoop.Tick(0.016f);
        Assert.DoesNotContain(Commands(camera), c => c.Id == NormalsId);
    }

    [Fact]
    public void The_shipped_renderers_get_the_normals_texture_from_the_outline_passes_alone()
    {
        var setup = RendererSetup.Load("ShowcaseRenderer")!;
        Assert.False(setup.RequireNormalsTexture);
        var camera = MakeCamera(setup, postProcessing: true);
        MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero, layer: 8);

        // "None" matches no feature name, so that round leaves just CustomShaderTag active and
        // serves as the baseline without normals.
        foreach (var (outlines, expected) in new[] { ("None", false), ("SobelOutlineRendererFeature", true), ("DepthOutlinesFeature", true) })
        {
            foreach (var f in setup.Features)
                f.Active = f.Name == outlines || f.Name == "CustomShaderTag";
            GameLoop.Tick(0.016f);
            Assert.True(expected == Commands(camera).Any(c => c.Id == NormalsId), outlines);
        }
    }

    [Fact]
    public void A_feature_switched_off_and_on_again_is_created_again_and_disposed_once_at_tear_down()
    {
        var feature = new Declaring(PipelineInput.None);
        var setup = Setup(feature);
        MakeCamera(setup);

        GameLoop.Tick(0.016f);
        GameLoop.Tick(0.016f);
        Assert.Equal(1, feature.Creates);

        feature.Active = false;
        GameLoop.Tick(0.016f);
        feature.Active = true;
        // Setting true on a feature that is already on must not count as another switch: the total
        // goes from 1 to 2, not 3.
        feature.Active = true;
        GameLoop.Tick(0.016f);
        GameLoop.Tick(0.016f);
        Assert.Equal(2, feature.Creates);

        // Switched off and on between two frames: one create.
        feature.Active = false;
        feature.Active = true;
        GameLoop.Tick(0.016f);
        Assert.Equal(3, feature.Creates);

        setup.Dispose();
        Assert.False(feature.IsCreated);
    }
}
