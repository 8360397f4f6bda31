/*
 * Checks the frame as a whole: the order of stages and passes, cameras, culling, feature lifetime,
 * settings parsing, shader lookup and temporary targets. Most tests build a setup and a few
 * objects through the fixture, tick the game loop, then read the commands and batches held by the
 * recording device. Probe passes write to a shared call list and also leave named samples in the
 * command stream, so hook order and draw order can be compared separately. The later tests call
 * parsers, shader lookup or the device directly and need no frame.
 */
using System.Numerics;
using OutlinesPack;
using Plat.Engine;
using Plat.Rendering;

namespace Plat.Rendering.Tests;

public sealed class PipelineTests : RenderFixture
{
    /// <summary>Marks in the frame where it ran, and logs its hooks.</summary>
    private sealed class Probe(string name, int point, List<string> calls) : RenderPassBase
    {
        public override void Configure(CommandBuffer cmd, TargetDescriptor cameraTarget)
        {
            // Repeats the value that ProbeFeature.Create gave the probe, so the point is the same
            // before and after Configure runs.
            InjectionPoint = (InjectionPoint)point;
            calls.Add("configure " + name);
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            calls.Add("execute " + name);
            // The buffer is taken from the pool, filled, handed to the context and only then
            // released. The sample carries the probe's name into the device's commands, where the
            // order test picks it up.
            var cmd = CommandBuffers.Get();
            cmd.BeginSample(name);
            context.ExecuteCommandBuffer(cmd);
            CommandBuffers.Release(cmd);
        }

        public override void OnCameraCleanup(CommandBuffer cmd) => calls.Add("cleanup " + name);

        public override void FrameCleanup(CommandBuffer cmd) => calls.Add("frame " + name);
    }

    private sealed class ProbeFeature(List<string> calls, params (string Name, int Point)[] passes) : RenderFeature
    {
        private readonly List<Probe> _passes = new();

        public override void Create()
        {
            // Create can run more than once on the same feature. Without the clear, a second run
            // would enqueue each probe twice.
            _passes.Clear();
            foreach (var (n, p) in passes)
                _passes.Add(new Probe(n, p, calls) { InjectionPoint = (InjectionPoint)p });
        }

        public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
        {
            foreach (var p in _passes)
                renderer.EnqueuePass(p);
        }
    }

    private sealed class Throwing : RenderFeature
    {
        public override void Create()
        {
        }

        /// <summary>
        /// Fails while passes are being gathered, not in Create, so the feature counts as created
        /// and the exception comes up during the frame.
        /// </summary>
        public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) => throw new InvalidOperationException("broken feature");
    }

    [Fact]
    public void Stages_and_injection_points_run_in_the_fixed_order()
    {
        var calls = new List<string>();
        // Listed out of order on purpose, with two passes at 300. The expected result sorts by
        // point and keeps p300 ahead of p300b, so ties must hold the order in which they were
        // enqueued.
        var feature = new ProbeFeature(calls, ("p600", 600), ("p450", 450), ("p300", 300), ("p200", 200), ("p300b", 300), ("p550", 550), ("p350", 350));
        var camera = MakeCamera(Setup(feature), postProcessing: true);
        MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero);
        DebugLines.Draw(Vector3.Zero, Vector3.One, Color.Red);

        GameLoop.Tick(0.016f);

        // Turns a command into a short label, or an empty string that the query below drops. Draws
        // count only when their batch is a plain forward-lit one, so other DrawRenderers commands
        // don't disturb the expected list. The kind is matched before the guard runs, which keeps
        // the batch index from being used on commands that have no batch.
        string Mark(RecordedCommand c) => c.Command.Kind switch
        {
            RenderCommandKind.BeginSample => c.Command.Name!,
            RenderCommandKind.DrawRenderers when IsForwardLit(Device.Batches[c.Batch], QueueRange.Opaque) => "opaque",
            RenderCommandKind.DrawRenderers when IsForwardLit(Device.Batches[c.Batch], QueueRange.Transparent) => "transparent",
            RenderCommandKind.DrawSkybox => "sky",
            RenderCommandKind.DrawDebugLines => "lines",
            RenderCommandKind.Blit when c.Command.Target == RenderTargetRef.Frame => "resolve",
            _ => "",
        };
        var order = Device.Commands.Select(Mark).Where(m => m != "").ToList();
        Assert.Equal(["p200", "opaque", "p300", "p300b", "p350", "sky", "p450", "transparent", "lines", "p550", "PostProcessing", "p600", "resolve"], order);
        // Configure comes directly before Execute of the same pass, not in a round of its own: the
        // second call is already "execute p200", not "configure p300".
        Assert.Equal("configure p200", calls[0]);
        Assert.Equal("execute p200", calls[1]);
        // Cleanup follows the sorted order as well, not the order in which the feature listed its
        // passes.
        Assert.Equal(["cleanup p200", "cleanup p300", "cleanup p300b", "cleanup p350", "cleanup p450", "cleanup p550", "cleanup p600"], calls.Where(c => c.StartsWith("cleanup")));
        Assert.Equal(7, calls.Count(c => c.StartsWith("frame")));
        // With the passes sorted, p600 is last and p200 first, so these two checks separate the
        // phases: the last execute precedes the first camera cleanup, and the last camera cleanup
        // precedes the first frame cleanup.
        Assert.True(calls.IndexOf("execute p600") < calls.IndexOf("cleanup p200"));
        Assert.True(calls.IndexOf("cleanup p600") < calls.IndexOf("frame p200"));
        Assert.Same(camera, Device.Commands[0].Camera);
    }

    [Fact]
    public void Cameras_render_by_depth_and_disabled_ones_not_at_all()
    {
        // Created in the reverse of the expected order, so a renderer that followed creation order
        // would fail. The disabled camera's depth of 0 lies between -1 and 5, and it must still
        // leave no command.
        var late = MakeCamera(null, depth: 5, name: "Late");
        var early = MakeCamera(null, depth: -1, name: "Early");
        var off = MakeCamera(null, depth: 0, name: "Off");
        off.Owner.SetActive(false);

        GameLoop.Tick(0.016f);

        // Distinct yields cameras in order of first appearance, so the comparison checks both who
        // rendered and in which order.
        Assert.Equal([early, late], Device.Commands.Select(c => c.Camera).Distinct());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Post_processing_is_a_stage_of_its_own_when_the_camera_flag_is_on(bool on)
    {
        var camera = MakeCamera(null, postProcessing: on);
        GameLoop.Tick(0.016f);

        // Recognised by the shader of the blit's material, which keeps the final blit to the frame
        // out of the count.
        var post = Commands(camera).Where(c => c.Kind == RenderCommandKind.Blit && c.Material?.Shader.Name == BuiltInShaders.PostProcessName).ToList();
        Assert.Equal(on ? 1 : 0, post.Count);
        if (on)
        {
            var m = post[0].Material!;
            Assert.True(m.GetFloat("_VignetteIntensity") > 0);
            Assert.NotEqual(1f, m.GetFloat("_Saturation"));
        }
    }

    [Fact]
    public void A_throwing_feature_is_logged_and_the_other_features_still_run()
    {
        var calls = new List<string>();
        // The throwing feature comes first, so "after" can only run if the exception is caught for
        // that feature alone and the loop over features goes on.
        MakeCamera(Setup(new Throwing(), new ProbeFeature(calls, ("after", 300))));
        using var log = LogHub.Capture();

        GameLoop.Tick(0.016f);

        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("broken feature", StringComparison.Ordinal));
        Assert.Contains("execute after", calls);
    }

    [Fact]
    public void Culling_keeps_renderers_outside_the_frustum_or_the_mask_out()
    {
        var camera = MakeCamera(null);
        // Sets every layer bit except bit 4, the layer of the "Masked" object below.
        camera.CullingMask = ~(1 << 4);
        var seen = MakeRenderer("Seen", "Quorvel/Lit", Vector3.Zero);
        MakeRenderer("Behind", "Quorvel/Lit", new Vector3(0, 0, -30));
        // Stands at the same position as "Seen", so only the mask can keep it out. The other two
        // are on an accepted layer and can fail only by position.
        MakeRenderer("Masked", "Quorvel/Lit", Vector3.Zero, layer: 4);
        MakeRenderer("Beside", "Quorvel/Lit", new Vector3(40, 0, 0));

        GameLoop.Tick(0.016f);

        // Single also requires that the frame has exactly one opaque forward batch.
        var opaque = Device.Batches.Single(b => IsForwardLit(b, QueueRange.Opaque));
        Assert.Equal([seen], Device.ItemsOf(opaque).Select(i => i.Renderer));
    }

    [Fact]
    public void After_a_hundred_frames_with_every_feature_no_temporary_target_is_held()
    {
        var setup = RendererSetup.Load("ShowcaseRenderer")!;
        var camera = MakeCamera(setup, postProcessing: true);
        // The second camera shares the setup, so its features and their targets are used twice in
        // each frame.
        MakeCamera(setup, depth: 1, name: "Second").ClearFlags = CameraClearFlags.Depth;
        MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero, layer: 8);

        for (var i = 0; i < 100; i++)
            GameLoop.Tick(0.016f);

        Assert.Equal(0, Device.HeldTemporaryCount);
        Assert.Equal(4, setup.Features.Count(f => f.IsCreated));
        // Shows that the outline features really asked for their temporaries in the last frame.
        // Without this, a held count of zero would also pass if nothing had been requested.
        Assert.Contains(Commands(camera), c => c.Id == ShaderIds.Of("_SobelTempRT"));
        Assert.Contains(Commands(camera), c => c.Id == ShaderIds.Of("_NormalsDepthTex"));
    }

    [Fact]
    public void Forward_renderer_settings_hold_the_four_features_with_their_stored_fields()
    {
        var setup = RendererSetup.Load("ForwardRenderer")!;

        Assert.Equal(["CustomShaderTag", "LightsDirectionalRenderPassFeature", "DepthOutlinesFeature", "SobelOutlineRendererFeature"], setup.Features.Select(f => f.GetType().Name));
        // The stored flags leave both outline features off. The switching test below relies on
        // index 2 being inactive at load.
        Assert.Equal([true, true, false, false], setup.Features.Select(f => f.Active));
        var outline = (DepthOutlinesFeature)setup.Features[2];
        // The value -1 has all 32 bits set, so the mask covers every layer. Field reads the member
        // by name, so renaming it breaks this line only when the test runs.
        Assert.Equal(-1, Field<int>(outline, "outlinesLayerMask"));
        Assert.Equal(0.98f, Field<DepthOutlinesSettings>(outline, "OutlinesSettings").DepthFadeoutHardness);
        var sobel = (SobelOutlineRendererFeature)setup.Features[3];
        Assert.Equal("Hidden/SobelOutline", sobel.settings.material!.Shader.Name);
        Assert.Equal(InjectionPoint.BeforePostProcessing, sobel.settings.renderPassEvent);
        Assert.True(setup.RequireNormalsTexture);
    }

    [Fact]
    public void Switching_a_feature_on_creates_it_and_tear_down_disposes_created_features()
    {
        var setup = RendererSetup.Load("ForwardRenderer")!;
        MakeCamera(setup);
        GameLoop.Tick(0.016f);
        var outline = setup.Features[2];
        // Loading a setup and rendering a frame doesn't create a feature that is switched off;
        // creation waits until it is active.
        Assert.False(outline.IsCreated);

        outline.Active = true;
        GameLoop.Tick(0.016f);
        Assert.True(outline.IsCreated);
        // The sample shows that the pass ran in the same frame in which its feature was created.
        Assert.Contains(Commands(), c => c.Kind == RenderCommandKind.BeginSample && c.Name == "DepthNormalOutlinesBlit");

        setup.Dispose();
        // Covers the Sobel feature too, which was never switched on and so goes through tear-down
        // without having been created.
        Assert.All(setup.Features, f => Assert.False(f.IsCreated));
    }

    [Fact]
    public void Unknown_feature_types_and_fields_are_reported_and_left_out()
    {
        using var log = LogHub.Capture();
        var setup = RendererSettings.Parse("Bad", """
            { "features": [
                { "type": "No.Such.Type, Nowhere" },
                { "type": "System.String" },
                { "type": "OutlinesPack.DepthOutlinesFeature, DepthOutline", "fields": { "nope": 1, "outlinesLayerMask": "x" } }
            ] }
            """);

        // Only the third entry survives. The first type can't be resolved and the second exists
        // but is no render feature, which gives two errors. The kept feature has one unknown field
        // and one value of the wrong kind, which gives two warnings.
        Assert.Single(setup.Features);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// A slash inside a name is allowed, as the first two cases show. Names that climb out with
    /// "..", start at the root or use a backslash give null, just like a name that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("Hidden/Post-Processing/DepthOutline", true)]
    [InlineData("Quorvel/Character", true)]
    [InlineData("Hidden/NoSuchShader", false)]
    [InlineData("../Settings/ForwardRenderer", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Quorvel\\Lit", false)]
    public void Shaders_are_found_by_name_with_folders(string name, bool found)
    {
        using var log = LogHub.Capture();
        var m = Materials.CreateFromShaderName(name);
        Assert.Equal(found, m is not null);
        // The error must quote the requested name, and a successful lookup must log no such error.
        Assert.Equal(found ? 0 : 1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains(name, StringComparison.Ordinal)));
    }

    [Fact]
    public void Shader_files_carry_tags_render_state_queue_and_property_defaults()
    {
        var character = Shaders.Find("Quorvel/Character")!;
        Assert.Equal(["ForwardLit", "Character"], character.Passes.Select(p => p.Tag.Name));
        Assert.Equal(new RenderState(false, CompareFunction.Greater, CullMode.Back, BlendMode.Off), character.Passes[1].State);
        Assert.Contains("#version 330", character.Passes[1].FragmentSource, StringComparison.Ordinal);
        var glass = new Material(Shaders.Find("Quorvel/Transparent")!);
        // No queue was set on this material, so 3000 comes from the shader file. The alpha of 0.45
        // below is likewise the file's property default.
        Assert.Equal(3000, glass.RenderQueue);
        Assert.Equal(BlendMode.Alpha, glass.Shader.Passes[0].State.Blend);
        Assert.Equal(0.45f, glass.GetColor("_BaseColor").A);
    }

    /// <summary>
    /// The unsupported list becomes the predicate passed to Nearest. ARGBFloat steps down to
    /// ARGBHalf and, if that is missing too, to ARGB32. ARGBHalf goes up to ARGBFloat first, so the
    /// fallback isn't always a smaller format.
    /// </summary>
    [Theory]
    [InlineData(RenderTextureFormat.ARGBFloat, new RenderTextureFormat[0], RenderTextureFormat.ARGBFloat)]
    [InlineData(RenderTextureFormat.ARGBFloat, new[] { RenderTextureFormat.ARGBFloat }, RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.ARGBFloat, new[] { RenderTextureFormat.ARGBFloat, RenderTextureFormat.ARGBHalf }, RenderTextureFormat.ARGB32)]
    [InlineData(RenderTextureFormat.RFloat, new[] { RenderTextureFormat.RFloat }, RenderTextureFormat.RHalf)]
    [InlineData(RenderTextureFormat.ARGBHalf, new[] { RenderTextureFormat.ARGBHalf }, RenderTextureFormat.ARGBFloat)]
    public void Unsupported_formats_fall_back_to_the_nearest_supported_one(RenderTextureFormat asked, RenderTextureFormat[] unsupported, RenderTextureFormat expected) =>
        Assert.Equal(expected, RenderTextureFormats.Nearest(asked, f => !unsupported.Contains(f)));

    [Fact]
    public void Shader_property_ids_are_stable_and_globals_read_zero_until_written()
    {
        Assert.Equal(ShaderIds.Of("_SomeProperty"), ShaderIds.Of("_SomeProperty"));
        // Names that differ only in case get different ids.
        Assert.NotEqual(ShaderIds.Of("_SomeProperty"), ShaderIds.Of("_someProperty"));
        Assert.Equal(Vector4.Zero, ShaderGlobals.GetVector(ShaderIds.Of("_NeverWritten")));
    }

    [Fact]
    public void Releasing_a_temporary_that_is_not_held_is_ignored()
    {
        var stream = new RenderStream();
        var cmd = new CommandBuffer();
        // Recorded ahead of the request, so the device meets a release for an id it doesn't hold.
        // The request after it must still be carried out, leaving "_Held" as the single entry.
        cmd.ReleaseTemporaryRT(ShaderIds.Of("_NeverRequested"));
        cmd.GetTemporaryRT(ShaderIds.Of("_Held"), new TargetDescriptor(8, 8), FilterMode.Bilinear);
        foreach (var c in cmd.Commands)
            stream.Commands.Add(c);

        Device.Execute(stream);

        Assert.Equal(FilterMode.Bilinear, Device.Held[ShaderIds.Of("_Held")].Filter);
        Assert.Single(Device.Held);
    }
}
