/*
 * Checks the Sobel outline feature through whole frames: when it warns, what it records, where it
 * runs and which settings it reads at which time. Two moments matter. The feature looks at its
 * material each time passes are added, while the pass works with the values taken at the last
 * Create. Tests therefore change settings between ticks and see which changes show at once and
 * which wait. TempId, the id of the feature's temporary target, serves as the sign that the pass
 * recorded anything.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;

namespace Plat.Rendering.Tests;

public sealed class SobelOutlineTests : RenderFixture
{
    private const string Warning = "Missing Sobel outline material. The pass will not execute.";
    private static readonly int TempId = ShaderIds.Of("_SobelTempRT");

    /// <summary>
    /// The material is in place before the feature goes into a setup, so the first Create already
    /// picks it up.
    /// </summary>
    private static SobelOutlineRendererFeature WithMaterial(out Material material)
    {
        material = Materials.CreateFromShaderName("Hidden/SobelOutline")!;
        var f = new SobelOutlineRendererFeature();
        f.settings.material = material;
        return f;
    }

    [Fact]
    public void Warns_on_every_add_passes_while_the_material_is_missing_and_records_nothing()
    {
        var setup = Setup(new SobelOutlineRendererFeature());
        MakeCamera(setup, postProcessing: true, name: "A");
        MakeCamera(setup, postProcessing: true, depth: 1, name: "B");
        using var log = LogHub.Capture();

        for (var i = 0; i < 3; i++)
            GameLoop.Tick(0.016f);

        // Three frames with two cameras make six warnings. The exact count shows that the message
        // isn't limited to once per frame or once per feature.
        Assert.Equal(6, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text == Warning && e.Channel == LogChannel.Engine));
        Assert.DoesNotContain(Commands(), c => c.Id == TempId);
    }

    [Fact]
    public void Writes_the_five_properties_on_every_execution_then_blits_through_a_bilinear_temporary()
    {
        var feature = WithMaterial(out var material);
        var camera = MakeCamera(Setup(feature), postProcessing: true);
        GameLoop.Tick(0.016f);
        // Spoils all five properties between two frames. They can only read as the defaults
        // afterwards if the pass writes them on each execution and not just once at Create.
        material.SetColor("_OutlineColor", Color.Red);
        material.SetFloat("_OutlineWidth", 9);
        material.SetFloat("_DepthThreshold", 9);
        material.SetFloat("_NormalThreshold", 9);
        material.SetFloat("_ColorSensitivity", 9);

        GameLoop.Tick(0.016f);

        Assert.Equal(new Color(0, 0, 0, 1), material.GetColor("_OutlineColor"));
        Assert.Equal(1.0f, material.GetFloat("_OutlineWidth"));
        Assert.Equal(0.2f, material.GetFloat("_DepthThreshold"));
        Assert.Equal(0.4f, material.GetFloat("_NormalThreshold"));
        Assert.Equal(0.3f, material.GetFloat("_ColorSensitivity"));
        Assert.Equal(ShaderPropertyType.Color, material.Values[ShaderIds.Of("_OutlineColor")].Type);

        var color = RenderPipeline.CameraColorTextureId;
        // Takes the four commands from the first use of the temporary on. As they are compared by
        // position, nothing may come between request, two blits and release.
        var sobel = Commands(camera).SkipWhile(c => c.Id != TempId).Take(4).ToList();
        Assert.Equal(RenderCommandKind.GetTemporary, sobel[0].Kind);
        Assert.Equal(FilterMode.Bilinear, sobel[0].Filter);
        Assert.Equal(0, sobel[0].Descriptor.DepthBufferBits);
        // The temporary copies the camera's 320 by 180 descriptor, with the depth bits lowered
        // from 24 to 0.
        Assert.Equal(new TargetDescriptor(320, 180, RenderTextureFormat.Default, 24) with { DepthBufferBits = 0 }, sobel[0].Descriptor);
        Assert.Equal((RenderCommandKind.Blit, new RenderTargetRef(color), new RenderTargetRef(TempId), material, 0),
            (sobel[1].Kind, sobel[1].Source, sobel[1].Target, sobel[1].Material, sobel[1].Pass));
        // The way back has no material, so the outline shader is applied once, on the way into the
        // temporary.
        Assert.Equal((RenderCommandKind.Blit, new RenderTargetRef(TempId), new RenderTargetRef(color), (Material?)null),
            (sobel[2].Kind, sobel[2].Source, sobel[2].Target, sobel[2].Material));
        Assert.Equal((RenderCommandKind.ReleaseTemporary, TempId), (sobel[3].Kind, sobel[3].Id));
        Assert.Equal(0, Device.HeldTemporaryCount);
    }

    [Fact]
    public void Cameras_without_post_processing_get_nothing_and_no_message()
    {
        var feature = WithMaterial(out _);
        var camera = MakeCamera(Setup(feature), postProcessing: false);
        using var log = LogHub.Capture();

        GameLoop.Tick(0.016f);

        // The pass is still enqueued for this camera, so it is at execution that it holds back,
        // not when passes are added.
        Assert.Single(camera.Renderer!.CameraRenderer.ActivePasses);
        Assert.DoesNotContain(Commands(camera), c => c.Id == TempId);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(InjectionPoint.BeforePostProcessing, true)]
    [InlineData(InjectionPoint.AfterPostProcessing, false)]
    public void Runs_at_the_injection_point_of_the_settings_taken_at_create(InjectionPoint point, bool beforePost)
    {
        var feature = WithMaterial(out _);
        feature.settings.renderPassEvent = point;
        var camera = MakeCamera(Setup(feature), postProcessing: true);
        GameLoop.Tick(0.016f);
        // Later edits wait for the next create.
        feature.settings.renderPassEvent = beforePost ? InjectionPoint.AfterPostProcessing : InjectionPoint.BeforePostProcessing;
        feature.settings.outlineWidth = 5;

        GameLoop.Tick(0.016f);

        var sobel = IndexOf(c => c.Command.Kind == RenderCommandKind.GetTemporary && c.Command.Id == TempId);
        var post = IndexOf(c => c.Command.Kind == RenderCommandKind.BeginSample && c.Command.Name == "PostProcessing");
        // Both positions must be found first: a missing sample gives -1 and could make the
        // comparison below come out right by accident.
        Assert.True(sobel >= 0 && post >= 0);
        Assert.Equal(beforePost, sobel < post);
        Assert.Equal(point, Assert.Single(camera.Renderer!.CameraRenderer.ActivePasses).InjectionPoint);
        // Still 1 although the setting now says 5, so the width too is taken at Create.
        Assert.Equal(1f, feature.settings.material!.GetFloat("_OutlineWidth"));
    }

    [Fact]
    public void A_material_assigned_after_create_is_enqueued_but_the_pass_does_nothing_until_the_next_create()
    {
        var feature = new SobelOutlineRendererFeature();
        var setup = Setup(feature);
        var camera = MakeCamera(setup, postProcessing: true);
        GameLoop.Tick(0.016f);
        feature.settings.material = Materials.CreateFromShaderName("Hidden/SobelOutline");
        // Capture starts after the first frame, which ran without a material and so gave its
        // warning. The log checked below covers the second frame only.
        using var log = LogHub.Capture();

        GameLoop.Tick(0.016f);
        // The feature sees the new material, so it enqueues the pass and doesn't warn. The pass
        // still has none from its Create and records nothing.
        Assert.Single(setup.CameraRenderer.ActivePasses);
        Assert.DoesNotContain(Commands(camera), c => c.Id == TempId);
        Assert.Empty(log.Entries);

        // Brings about the new Create that hands the material to the pass.
        setup.ApplySettings();
        GameLoop.Tick(0.016f);
        Assert.Contains(Commands(camera), c => c.Id == TempId);
    }

    [Fact]
    public void A_removed_or_destroyed_material_brings_the_warning_back_and_the_pass_is_not_enqueued()
    {
        var feature = WithMaterial(out var material);
        var setup = Setup(feature);
        MakeCamera(setup, postProcessing: true);
        GameLoop.Tick(0.016f);
        // The settings still hold a reference to the destroyed material, so a plain null reference
        // test wouldn't notice. The feature has to treat a destroyed object as missing.
        Scene.DestroyNow(material);
        using var log = LogHub.Capture();

        GameLoop.Tick(0.016f);

        Assert.Empty(setup.CameraRenderer.ActivePasses);
        Assert.Contains(Warning, log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_command_buffer_comes_back_to_the_pool()
    {
        var feature = WithMaterial(out _);
        MakeCamera(Setup(feature), postProcessing: true);
        GameLoop.Tick(0.016f);
        // Counted after one frame, when the pool has already been filled. A buffer that was taken
        // and not returned in the next five frames would change the number.
        var pooled = CommandBuffers.Pooled;

        for (var i = 0; i < 5; i++)
            GameLoop.Tick(0.016f);

        Assert.Equal(pooled, CommandBuffers.Pooled);
        Assert.True(pooled >= 1);
    }
}
