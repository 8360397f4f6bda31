/*
 * Renders small scenes through the whole GL pipeline and judges the result by its pixels. Each
 * test builds its scene on the GL thread, renders a few frames, and then samples points or counts
 * pixels of a colour, with tolerances in place of exact values. Tests of a feature often render
 * with it off and on, so that the difference can only come from that feature. Sample positions
 * follow from where the objects stand in the scene, so moving an object means moving its samples
 * too.
 */
using System.Numerics;
using OutlinesPack;
using Plat.Engine;
using Plat.Rendering;
using Quorvel.TestSupport;

namespace Plat.Rendering.Gl.Tests;

public sealed class GlPipelineTests : GlFixture
{
    /// <summary>
    /// Distance across all three channels together: with the default tolerance, one channel may be
    /// off by almost 0.08 if the other two match.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float tolerance = 0.08f) => Vector3.Distance(a, b) < tolerance;

    [SkippableFact]
    public void The_camera_image_reaches_the_frame_with_the_right_way_up()
    {
        GlHost.Run(() =>
        {
            MakeCamera(null);
            MakeRenderer("Top", "Quorvel/Lit", new Vector3(0, 2.5f, 0), new Color(1, 0, 0), scale: 1.5f);
            MakeRenderer("Right", "Quorvel/Lit", new Vector3(5, 0, 0), new Color(0, 0, 1), scale: 1.5f);
        });
        // Rows run from the top, so subtracting from y moves up. In a 1280 by 720 frame the
        // samples lie at (640, 188) for the top object and (985, 360) for the right one; an image
        // flipped either way would miss them.
        var frame = Render();

        // Unlit, so only the ambient term shows: the top object is reddish, the right one bluish.
        var top = frame.At(frame.Width / 2, frame.Height / 2 - (int)(frame.Height * 0.24f));
        var right = frame.At(frame.Width / 2 + (int)(frame.Height * 0.48f), frame.Height / 2);
        Assert.True(top.X > top.Z && top.X > 0.05f, $"top {top}");
        Assert.True(right.Z > right.X && right.Z > 0.05f, $"right {right}");
        // The corner lies outside both objects and must show the grey that MakeCamera clears to.
        Assert.True(Near(frame.At(2, 2), new Vector3(0.5f)), $"background {frame.At(2, 2)}");
    }

    [SkippableFact]
    public void Normals_depth_texture_holds_four_float_channels_with_point_filtering()
    {
        GlHost.Run(() =>
        {
            // Asked for before the first frame, since the texture is a temporary that is gone once
            // the pass releases it.
            Device.CaptureOnRelease("_NormalsDepthTex");
            MakeCamera(Setup(new DepthOutlinesFeature()));
            MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero, Color.White);
        });
        Render();

        var captured = Device.Captures[ShaderIds.Of("_NormalsDepthTex")];
        // 0x8814 is GL_RGBA32F and 0x2600 is GL_NEAREST. They are the GL side of the ARGBFloat
        // format and Point filter checked below, so a mapping error between the two shows up here.
        Assert.Equal(0x8814, captured.GlInternalFormat);
        Assert.Equal((0x2600, 0x2600), (captured.GlMinFilter, captured.GlMagFilter));
        Assert.Equal(FilterMode.Point, captured.Filter);
        Assert.Equal((RenderTextureFormat.ARGBFloat, 1, 24), (captured.Descriptor.ColorFormat, captured.Descriptor.MsaaSamples, captured.Descriptor.DepthBufferBits));
        Assert.True(captured.HasDepthBuffer);
        var centre = captured.At(captured.Width / 2, captured.Height / 2);
        // Linear eye depth of the box's front face: 10 - 1 = 9, far above what an 8-bit channel keeps.
        Assert.Equal(9f, centre.W, 1);
        // The front face looks back at the camera, so its normal is -1 along z. Negative values
        // survive because the texture is floating point.
        Assert.Equal(-1f, centre.Z, 2);
        // Nothing is drawn at the corner, so it holds the cleared value.
        Assert.Equal(new Vector4(0, 0, 0, 1), captured.At(1, 1));
    }

    [SkippableFact]
    public void The_outline_colour_appears_at_a_chosen_objects_silhouette_and_not_on_other_layers()
    {
        var magenta = new Vector3(1, 0, 1);
        GlHost.Run(() =>
        {
            var feature = new DepthOutlinesFeature();
            // The mask has one bit per layer: 1 << 8 selects layer 8, where "Chosen" is, and
            // leaves out layer 0, where "Other" is.
            SetField(feature, "outlinesLayerMask", 1 << 8);
            var settings = (DepthOutlinesSettings)GetField(feature, "OutlinesSettings");
            settings.Color = new Color(1, 0, 1, 1);
            MakeCamera(Setup(feature));
            MakeRenderer("Chosen", "Quorvel/Lit", new Vector3(-3, 0, 0), Color.White, layer: 8);
            MakeRenderer("Other", "Quorvel/Lit", new Vector3(3, 0, 0), Color.White, layer: 0);
        });
        var frame = Render();

        // The objects stand at x = -3 and x = 3, so each keeps to its own half of the image and
        // the magenta pixels can be counted per object.
        var half = frame.Width / 2;
        var left = frame.Count(0, 0, half, frame.Height, c => Near(c, magenta, 0.2f));
        var right = frame.Count(half, 0, frame.Width, frame.Height, c => Near(c, magenta, 0.2f));
        Assert.True(left > 100, $"outline pixels around the chosen object: {left}");
        Assert.Equal(0, right);
        // The chosen object's face inside the silhouette keeps its own colour.
        var inside = frame.At(half - (int)(frame.Height * 0.32f), frame.Height / 2);
        // At 1280 by 720 this samples (410, 360), within the chosen object's face. A pass that
        // filled the object instead of outlining it would fail here.
        Assert.False(Near(inside, magenta, 0.3f), $"inside {inside}");
    }

    [SkippableFact]
    public void The_sobel_pass_darkens_edges_and_leaves_flat_areas_alone()
    {
        SobelOutlineRendererFeature feature = null!;
        GlHost.Run(() =>
        {
            feature = new SobelOutlineRendererFeature();
            feature.settings.material = Materials.Load("Materials/SobelOutline");
            var camera = MakeCamera(Setup(feature), postProcessing: true);
            // The vignette darkens the corners by itself, so it is turned off to leave the outline
            // as the source of extra dark pixels.
            camera.PostProcess.VignetteIntensity = 0;
            camera.BackgroundColor = new Color(0.9f, 0.9f, 0.9f, 1);
            MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero, new Color(0.9f, 0.9f, 0.9f));
            // The feature starts inactive, so the first render is the baseline; switching it on
            // later changes nothing else in the scene.
            feature.Active = false;
        });
        var off = Render();
        GlHost.Run(() => feature.Active = true);
        var on = Render();

        static bool Dark(Vector3 c) => Frame.Luma(c) < 0.08f;
        var darkOff = off.Count(0, 0, off.Width, off.Height, Dark);
        var darkOn = on.Count(0, 0, on.Width, on.Height, Dark);
        Assert.True(darkOn > darkOff + 200, $"dark pixels without {darkOff}, with {darkOn}");
        // The middle of the box's face and the empty corner have no edges, so the pass must leave
        // them as they were.
        Assert.True(Near(off.At(on.Width / 2, on.Height / 2), on.At(on.Width / 2, on.Height / 2), 0.02f));
        Assert.True(Near(off.At(5, 5), on.At(5, 5), 0.02f));
    }

    [SkippableFact]
    public void The_character_pass_draws_after_opaque_geometry()
    {
        var green = new Vector3(0, 1, 0);
        CustomShaderTag feature = null!;
        GlHost.Run(() =>
        {
            feature = new CustomShaderTag();
            MakeCamera(Setup(feature));
            var hero = MakeRenderer("Hero", "Quorvel/Character", new Vector3(0, 0, 2), new Color(0.9f, 0.5f, 0.3f), mesh: Primitives.Capsule, scale: 1.5f);
            hero.Material!.SetColor("_SilhouetteColor", new Color(0, 1, 0, 1));
            // The wall is 3 wide and centred on x = -1.5, so it spans x from -3 to 0 and ends at
            // the middle column. It stands nearer the camera than the hero (z = -2 against 2), and
            // so covers just the hero's left half.
            MakeRenderer("Wall", "Quorvel/Lit", new Vector3(-1.5f, 0, -2), new Color(0.6f, 0.1f, 0.1f), scale: 3);
        });
        var on = Render();
        GlHost.Run(() => feature.Active = false);
        var off = Render();

        // Behind the wall (left half of the hero) the silhouette shows; the visible right half does not.
        var y = on.Height / 2;
        // Eight pixels left of the middle is behind the wall; the next sample, 36 pixels right of
        // it at a height of 720, is in the open.
        var hidden = on.At(on.Width / 2 - 8, y);
        var visible = on.At(on.Width / 2 + (int)(on.Height * 0.05f), y);
        Assert.True(Near(hidden, green, 0.25f), $"behind the wall {hidden}");
        Assert.False(Near(visible, green, 0.4f), $"in the open {visible}");
        // With the feature off the green must be gone, which ties the silhouette to this pass and
        // not to the hero's ordinary drawing.
        Assert.False(Near(off.At(off.Width / 2 - 8, y), green, 0.4f));
    }

    [SkippableFact]
    public void Post_processing_is_visible_as_a_vignette()
    {
        Camera camera = null!;
        GlHost.Run(() =>
        {
            camera = MakeCamera(null, postProcessing: false);
            // An empty, evenly lit background means that any difference between corner and centre
            // comes from post-processing.
            camera.BackgroundColor = new Color(0.8f, 0.8f, 0.8f, 1);
        });
        var off = Render();
        GlHost.Run(() => camera.PostProcessing = true);
        var on = Render();

        Assert.True(Frame.Luma(on.At(1, 1)) < Frame.Luma(off.At(1, 1)) - 0.15f, $"corner {off.At(1, 1)} -> {on.At(1, 1)}");
        // The centre may shift a little, but by less than the corner has to darken (0.12 against
        // 0.15), so darkening the whole image evenly does not pass.
        Assert.True(MathF.Abs(Frame.Luma(on.At(on.Width / 2, on.Height / 2)) - Frame.Luma(off.At(off.Width / 2, off.Height / 2))) < 0.12f);
    }

    [SkippableFact]
    public void Debug_lines_are_drawn_and_depth_tested()
    {
        GlHost.Run(() =>
        {
            MakeCamera(null);
            MakeRenderer("Box", "Quorvel/Lit", Vector3.Zero, new Color(0.2f, 0.2f, 0.2f));
            // The lines are submitted from a step inside the frame, not once before Render, which
            // runs more than one frame.
            GameLoop.AddStep(FramePhase.Components, () =>
            {
                DebugLines.Draw(new Vector3(-8, 3, 0), new Vector3(8, 3, 0), Color.Red);
                DebugLines.Draw(new Vector3(-8, 0, 5), new Vector3(8, 0, 5), Color.Blue);
            });
        });
        var frame = Render();

        // The red line at y = 3 passes above the box, which reaches up to y = 1, so nothing hides
        // it.
        Assert.True(frame.Count(0, 0, frame.Width, frame.Height, c => Near(c, new Vector3(1, 0, 0), 0.1f)) > 100);
        // The blue line behind the box is hidden where the box is.
        Assert.False(Near(frame.At(frame.Width / 2, frame.Height / 2), new Vector3(0, 0, 1), 0.3f));
        // The same blue line runs far past the box on both sides and must show in the left third,
        // so its absence at the centre is due to depth and not to a line that was never drawn.
        Assert.True(frame.Count(0, 0, frame.Width / 3, frame.Height, c => Near(c, new Vector3(0, 0, 1), 0.1f)) > 10);
    }

    [SkippableFact]
    public void After_a_hundred_frames_of_the_showcase_no_temporary_target_is_held()
    {
        GlHost.Run(() => ShowcaseScene.Load());
        // The first fifty frames let the pool reach its working size; the next fifty must not make
        // it grow.
        Render(50);
        var pooled = Device.PooledTargetCount;
        Render(50);

        // Held targets are those not yet released, which must be none between frames. Pooled ones
        // are kept for reuse, so their number has to be steady and small but not zero.
        Assert.Equal(0, Device.HeldTemporaryCount);
        Assert.Equal(pooled, Device.PooledTargetCount);
        Assert.True(pooled <= 8, $"pooled targets {pooled}");
    }

    /// <summary>
    /// Looks for a non-public instance field without climbing to base types, so a private field
    /// must be declared on the object's own class. A wrong name gives null and ends in a
    /// NullReferenceException.
    /// </summary>
    private static void SetField(object o, string name, object value) =>
        o.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(o, value);

    private static object GetField(object o, string name) =>
        o.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(o)!;
}
