/*
 * Checks DepthOutlinesFeature and its two passes: a prepass that draws chosen layers into
 * _NormalsDepthTex with an override material, and an outline pass that blits the camera colour
 * through _TemporaryBuffer and back. Most tests configure the feature, hand it to Setup, run
 * GameLoop.Tick and inspect the device's recorded commands and requests. Others call the feature
 * or the passes directly to pin down what happens before Create and after Dispose. Settings are
 * copied to the materials on creation, so edits have to come before Setup or be followed by
 * ApplySettings.
 */
using System.Numerics;
using OutlinesPack;
using Plat.Engine;
using Plat.Rendering;

namespace Plat.Rendering.Tests;

public sealed class DepthOutlineTests : RenderFixture
{
    private static readonly int NormalsId = ShaderIds.Of("_NormalsDepthTex");
    private static readonly int TempId = ShaderIds.Of("_TemporaryBuffer");

    /// <summary>
    /// Builds a feature that is not yet created. The mask and the settings sit in non-public
    /// fields, so they are written by reflection, and the edit callback runs before Setup so that
    /// creation sees its values. The default mask of -1 has every bit set and so selects all
    /// layers.
    /// </summary>
    private static DepthOutlinesFeature Feature(int layerMask = -1, Action<DepthOutlinesSettings>? edit = null)
    {
        var f = new DepthOutlinesFeature();
        SetField(f, "outlinesLayerMask", layerMask);
        edit?.Invoke(Field<DepthOutlinesSettings>(f, "OutlinesSettings"));
        return f;
    }

    /// <summary>
    /// The lookup covers non-public instance fields of the object's runtime type. A renamed or
    /// public field gives null, and the test then stops with a NullReferenceException instead of
    /// quietly running with the default value.
    /// </summary>
    private static void SetField(object o, string name, object value) =>
        o.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(o, value);

    /// <summary>
    /// Finds the material through the recorded blit, so a tick must have run first; First throws if
    /// no outline blit was recorded. The copy back has no material, and the null-conditional skips
    /// it.
    /// </summary>
    private Material OutlineMaterial() => Commands().First(c => c.Kind == RenderCommandKind.Blit && c.Material?.Shader.Name == "Hidden/Post-Processing/DepthOutline").Material!;

    /// <summary>
    /// The prepass shares the "ForwardLit" tag with the ordinary geometry batches, so the override
    /// material's shader name is what tells them apart.
    /// </summary>
    private Material NormalsMaterial() => BatchesWithTag("ForwardLit").First(b => b.Desc.OverrideMaterial?.Shader.Name == "Hidden/NormalsDepth").Desc.OverrideMaterial!;

    [Fact]
    public void Frame_order_targets_formats_and_release_at_camera_cleanup()
    {
        var camera = MakeCamera(Setup(Feature()));
        // Uses a specific depth size so that the check on the normals target shows its 16 bits
        // follow the camera, while the colour copy asks for 0.
        camera.DepthBufferBits = 16;
        MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero);

        GameLoop.Tick(0.016f);

        var normals = Device.Requests.Single(r => r.Id == NormalsId);
        Assert.Equal(new TargetDescriptor(320, 180, RenderTextureFormat.ARGBFloat, 16), normals.Descriptor);
        Assert.Equal(FilterMode.Point, normals.Filter);
        var temp = Device.Requests.Single(r => r.Id == TempId);
        Assert.Equal(new TargetDescriptor(320, 180, RenderTextureFormat.Default, 0), temp.Descriptor);
        Assert.Equal(FilterMode.Point, temp.Filter);

        var getNormals = IndexOf(c => c.Command.Kind == RenderCommandKind.GetTemporary && c.Command.Id == NormalsId);
        var bind = IndexOf(c => c.Command.Kind == RenderCommandKind.SetRenderTarget && c.Command.Target == new RenderTargetRef(NormalsId));
        // The clear has to be the very next command after the bind; anything between the two would
        // make the kind comparison below fail.
        var clear = Device.Commands[bind + 1].Command;
        var prepass = IndexOfBatch(b => b.Desc.OverrideMaterial?.Shader.Name == "Hidden/NormalsDepth");
        var opaque = IndexOfBatch(b => IsForwardLit(b, QueueRange.Opaque));
        var scope = IndexOf(c => c.Command.Kind == RenderCommandKind.BeginSample && c.Command.Name == "DepthNormalOutlinesBlit");
        var sky = IndexOf(c => c.Command.Kind == RenderCommandKind.DrawSkybox);
        // Indexes are attached before filtering, so they remain positions in the whole stream and
        // can be compared with the skybox's position.
        var releases = Device.Commands.Select((c, i) => (c, i)).Where(x => x.c.Command.Kind == RenderCommandKind.ReleaseTemporary && (x.c.Command.Id == NormalsId || x.c.Command.Id == TempId)).Select(x => x.i).ToList();
        Assert.Equal((RenderCommandKind.Clear, ClearFlags.All, new Color(0, 0, 0, 1)), (clear.Kind, clear.ClearFlags, clear.Color));
        Assert.True(getNormals < bind && bind < prepass && prepass < opaque && opaque < scope && scope < sky, string.Join(",", getNormals, bind, prepass, opaque, scope, sky));
        Assert.Equal(2, releases.Count);
        // Both targets are held until after the skybox, well past the last blit that uses them,
        // and the held count of 0 shows that nothing leaks from the frame.
        Assert.All(releases, r => Assert.True(r > sky));
        Assert.Equal(0, Device.HeldTemporaryCount);

        // Takes what lies strictly between BeginSample and the next EndSample, so an extra command
        // inside the scope would break the expected list of three.
        var inScope = Commands().Skip(scope + 1).TakeWhile(c => c.Kind != RenderCommandKind.EndSample).ToList();
        Assert.Equal([RenderCommandKind.GetTemporary, RenderCommandKind.Blit, RenderCommandKind.Blit], inScope.Select(c => c.Kind));
        // A shader should not sample the target it is writing to, so the outline is drawn from the
        // camera colour into the temporary buffer with pass 0, and a plain blit without a material
        // copies the result back.
        Assert.Equal((new RenderTargetRef(RenderPipeline.CameraColorTextureId), new RenderTargetRef(TempId), 0), (inScope[1].Source, inScope[1].Target, inScope[1].Pass));
        Assert.NotNull(inScope[1].Material);
        Assert.Equal((new RenderTargetRef(TempId), new RenderTargetRef(RenderPipeline.CameraColorTextureId), (Material?)null), (inScope[2].Source, inScope[2].Target, inScope[2].Material));
    }

    [Fact]
    public void The_prepass_draws_chosen_layers_of_every_queue_with_the_forward_lit_pass_and_a_depth_override()
    {
        MakeCamera(Setup(Feature(layerMask: 1 << 8)));
        var chosen = MakeRenderer("Chosen", "Quorvel/Lit", Vector3.Zero, layer: 8);
        var glass = MakeRenderer("Glass", "Quorvel/Transparent", new Vector3(1, 0, 0), layer: 8);
        MakeRenderer("Other layer", "Quorvel/Lit", new Vector3(-1, 0, 0), layer: 2);
        // This renderer is on the chosen layer, so the mask does not exclude it. It is left out
        // because its own shader has no "ForwardLit" pass: the override material replaces the
        // shading, not the test for a matching pass.
        var noForward = MakeRenderer("No forward pass", "Hidden/NormalsDepth", new Vector3(0, 1, 0), layer: 8);

        GameLoop.Tick(0.016f);

        var batch = BatchesWithTag("ForwardLit").Single(b => b.Desc.OverrideMaterial?.Shader.Name == "Hidden/NormalsDepth");
        Assert.Equal((new QueueRange(0, 5000), 1 << 8, uint.MaxValue), (batch.Filter.Range, batch.Filter.LayerMask, batch.Filter.RenderingLayerMask));
        // The mask names depth alone, so the batch overrides no other render state.
        Assert.Equal((StateMask.Depth, new DepthState(true, CompareFunction.LessEqual)), (batch.State.Mask, batch.State.Depth));
        Assert.True(batch.Desc.DynamicBatching);
        Assert.Equal(0, batch.Desc.OverrideMaterialPass);
        Assert.Equal(SortFlags.CommonOpaque, batch.Desc.Sort);
        var drawn = Device.ItemsOf(batch).Select(i => i.Renderer).ToList();
        Assert.Equal([chosen, glass], drawn);
        Assert.DoesNotContain(noForward, drawn);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Settings_reach_the_material_once_when_created(bool fadeout, float expected)
    {
        var feature = Feature(edit: s =>
        {
            s.UseDepthFadeout = fadeout;
            s.Width = 3.5f;
            s.Color = new Color(1, 0, 1, 1);
        });
        MakeCamera(Setup(feature));
        GameLoop.Tick(0.016f);
        var m = OutlineMaterial();

        Assert.Equal(expected, m.GetFloat("Use_Depth_Fadeout"));
        // The setting is a bool but the material holds it as a float, 1 for true and 0 for false;
        // the type is checked as well as the value.
        Assert.Equal(ShaderPropertyType.Float, m.Values[ShaderIds.Of("Use_Depth_Fadeout")].Type);
        Assert.Equal(3.5f, m.GetFloat("_Thickness"));
        Assert.Equal(new Color(1, 0, 1, 1), m.GetColor("_Color"));
        // The edit leaves these four settings alone, so the values here are the defaults of
        // DepthOutlinesSettings. A change to those defaults has to be matched here.
        Assert.Equal((10f, 1f, 0.98f, 0.8f), (m.GetFloat("_DepthThreshold"), m.GetFloat("_NormalThreshold"), m.GetFloat("_Depth_Fadeout_Hardness"), m.GetFloat("_Depth_Fadeout_Threshold")));

        // Set once per pass object: a value changed on the material stays; an edited setting waits for the next create.
        m.SetFloat("_Thickness", 9);
        Field<DepthOutlinesSettings>(feature, "OutlinesSettings").Width = 4;
        GameLoop.Tick(0.016f);
        Assert.Same(m, OutlineMaterial());
        Assert.Equal(9f, m.GetFloat("_Thickness"));
    }

    [Fact]
    public void A_second_create_destroys_the_first_materials_and_builds_from_the_current_settings()
    {
        var feature = Feature();
        var setup = Setup(feature);
        MakeCamera(setup);
        MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero);
        GameLoop.Tick(0.016f);
        // Both materials are captured before ApplySettings, because the helpers read the recorded
        // frame and would find the new ones after the next tick.
        var firstOutline = OutlineMaterial();
        var firstNormals = NormalsMaterial();
        Field<DepthOutlinesSettings>(feature, "OutlinesSettings").Width = 4;

        setup.ApplySettings();

        Assert.True(firstOutline.IsDestroyed);
        Assert.True(firstNormals.IsDestroyed);
        // Another tick is needed before the new materials can be looked up, since they show only
        // in recorded commands.
        GameLoop.Tick(0.016f);
        Assert.NotSame(firstOutline, OutlineMaterial());
        Assert.Equal(4f, OutlineMaterial().GetFloat("_Thickness"));
        Assert.False(NormalsMaterial().IsDestroyed);
    }

    [Fact]
    public void An_empty_layer_mask_draws_nothing_but_the_target_is_cleared_and_the_outline_runs_every_frame()
    {
        MakeCamera(Setup(Feature(layerMask: 0)));
        MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero);

        // Repeating the frame shows that the result does not depend on the first one. Single and
        // the count of 2 can hold in each round because the recorded commands cover just the
        // latest tick.
        for (var frame = 0; frame < 3; frame++)
        {
            GameLoop.Tick(0.016f);
            var prepass = BatchesWithTag("ForwardLit").Single(b => b.Desc.OverrideMaterial?.Shader.Name == "Hidden/NormalsDepth");
            Assert.Equal(0, prepass.ItemCount);
            Assert.Contains(Commands(), c => c.Kind == RenderCommandKind.Clear && c.ClearFlags == ClearFlags.All && c.Color == new Color(0, 0, 0, 1));
            // Counts one blit into the temporary buffer and one out of it, so the outline still
            // runs although the prepass drew 0 items.
            Assert.Equal(2, Commands().Count(c => c.Kind == RenderCommandKind.Blit && (c.Target == new RenderTargetRef(TempId) || c.Source == new RenderTargetRef(TempId))));
        }
    }

    [Fact]
    public void Add_passes_before_create_enqueues_nothing_and_dispose_drops_the_passes()
    {
        var feature = new DepthOutlinesFeature();
        var renderer = new CameraRenderer();
        feature.AddRenderPasses(renderer, new RenderingData());
        Assert.Empty(renderer.ActivePasses);

        feature.Create();
        feature.AddRenderPasses(renderer, new RenderingData());
        Assert.Equal(2, renderer.ActivePasses.Count);
        Assert.Equal([InjectionPoint.AfterPrePasses, InjectionPoint.AfterOpaque], renderer.ActivePasses.Select(p => p.InjectionPoint));
        // Asking for the Normals input is how the outline pass gets the pipeline's own camera
        // normals texture, which another test here looks for in the frame.
        Assert.Equal(PipelineInput.Normals, renderer.ActivePasses[1].Input);

        feature.Dispose();
        // The first renderer still holds the two passes from before, so a fresh one is needed to
        // show that the disposed feature adds none.
        var again = new CameraRenderer();
        feature.AddRenderPasses(again, new RenderingData());
        Assert.Empty(again.ActivePasses);
    }

    [Fact]
    public void A_disposed_pass_does_nothing_and_a_second_dispose_is_harmless()
    {
        var prepass = new DepthNormalOnlyPass(200, -1, "_NormalsDepthTex");
        var outline = new DepthOutlinesPass(new DepthOutlinesSettings(), "Hidden/Post-Processing/DepthOutline");
        // The material references are taken before Dispose so that the destroyed flag can be
        // checked whatever the passes do with their fields.
        var normalsMaterial = Field<Material>(prepass, "normalsMaterial");
        var outlineMaterial = Field<Material>(outline, "material");

        prepass.Dispose();
        outline.Dispose();
        prepass.Dispose();
        outline.Dispose();

        Assert.True(normalsMaterial.IsDestroyed && outlineMaterial.IsDestroyed);
        var cmd = new CommandBuffer();
        prepass.Configure(cmd, new TargetDescriptor(64, 64));
        prepass.OnCameraCleanup(cmd);
        outline.OnCameraCleanup(cmd);
        var context = new RenderContext();
        var data = new RenderingData();
        // No pipeline runs here, so the renderer that a frame's data would carry is filled in by
        // hand.
        data.Camera.Renderer = new CameraRenderer();
        prepass.Execute(context, data);
        outline.Execute(context, data);
        // Configure and OnCameraCleanup write to the command buffer while Execute writes to the
        // context's stream, so both must be empty.
        Assert.Equal(0, cmd.Count);
        Assert.Empty(context.Stream.Commands);
    }

    [Fact]
    public void The_pipeline_renders_its_camera_normals_texture_for_the_outline_pass()
    {
        MakeCamera(Setup(Feature()));
        MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero);

        GameLoop.Tick(0.016f);

        // This is the pipeline's texture, distinct from the feature's _NormalsDepthTex. Both are
        // filled by prepasses with an override material, told apart by shader name, and the
        // pipeline's comes first.
        var normals = IndexOf(c => c.Command.Kind == RenderCommandKind.GetTemporary && c.Command.Id == RenderPipeline.CameraNormalsTextureId);
        var prepass = IndexOfBatch(b => b.Desc.OverrideMaterial?.Shader.Name == BuiltInShaders.CameraNormalsName);
        var outlinePrepass = IndexOfBatch(b => b.Desc.OverrideMaterial?.Shader.Name == "Hidden/NormalsDepth");
        Assert.True(normals >= 0 && normals < prepass && prepass < outlinePrepass);
    }

    [Fact]
    public void Missing_shaders_log_errors_the_target_is_still_cleared_and_the_image_is_left_alone()
    {
        var empty = Directory.CreateTempSubdirectory("no-shaders");
        try
        {
            // The root is static and affects later shader loads, so it is switched before Setup
            // creates the materials and put back in the finally block even when an assertion
            // fails.
            Shaders.Root = empty.FullName;
            using var log = LogHub.Capture();
            var setup = Setup(Feature());
            MakeCamera(setup);

            GameLoop.Tick(0.016f);

            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("Hidden/NormalsDepth", StringComparison.Ordinal));
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("Hidden/Post-Processing/DepthOutline", StringComparison.Ordinal));
            Assert.Contains(Commands(), c => c.Kind == RenderCommandKind.GetTemporary && c.Id == NormalsId);
            Assert.Contains(Commands(), c => c.Kind == RenderCommandKind.Clear && c.Color == new Color(0, 0, 0, 1));
            // Without its shader the outline pass records neither its temporary target nor its
            // scope, so the camera colour is not touched, whereas the prepass still gets and
            // clears its target.
            Assert.DoesNotContain(Commands(), c => c.Id == TempId && c.Kind == RenderCommandKind.GetTemporary);
            Assert.DoesNotContain(Commands(), c => c.Kind == RenderCommandKind.BeginSample && c.Name == "DepthNormalOutlinesBlit");
            // A missing shader is reported through the log and does not stop the feature from
            // counting as created.
            Assert.True(setup.Features[0].IsCreated);
        }
        finally
        {
            Shaders.Root = null;
            empty.Delete(true);
        }
    }

    [Fact]
    public void The_float_target_falls_back_to_the_nearest_format_the_device_supports()
    {
        Device.UnsupportedFormats.Add(RenderTextureFormat.ARGBFloat);
        MakeCamera(Setup(Feature()));

        GameLoop.Tick(0.016f);

        // The request is recorded with the format actually used, so the fallback shows here as
        // ARGBHalf in place of ARGBFloat.
        Assert.Equal(RenderTextureFormat.ARGBHalf, Device.Requests.Single(r => r.Id == NormalsId).Descriptor.ColorFormat);
    }
}
