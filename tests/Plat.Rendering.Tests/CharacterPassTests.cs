/*
 * Checks the pass that the CustomShaderTag feature adds to a camera's frame. A test builds a setup
 * with the feature, a camera and renderers, then runs one GameLoop.Tick, and only after that reads
 * the recorded batches and commands. Scene changes therefore have to come before the tick. The
 * checks cover the batch's filter and sort, its place in the frame, and the renderers drawn.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;

namespace Plat.Rendering.Tests;

public sealed class CharacterPassTests : RenderFixture
{
    [Fact]
    public void Draws_the_character_pass_of_every_queue_with_the_renderers_own_material_after_opaque_geometry()
    {
        var camera = MakeCamera(Setup(new CustomShaderTag()));
        var character = MakeRenderer("Hero", "Quorvel/Character", new Vector3(-1, 0, 0));
        var glassHero = MakeRenderer("Ghost", "Quorvel/Character", new Vector3(1, 0, 0), layer: 7);
        // Queue 3000 lies outside the opaque queues but inside the batch's 0 to 5000 range, so a
        // pass limited to opaque queues would lose this renderer.
        glassHero.Material!.RenderQueue = 3000;
        var plain = MakeRenderer("Box", "Quorvel/Lit", new Vector3(0, 1, 0));

        GameLoop.Tick(0.016f);

        var batch = Assert.Single(BatchesWithTag("Character"));
        Assert.Equal(new QueueRange(0, 5000), batch.Filter.Range);
        Assert.Equal(-1, batch.Filter.LayerMask);
        Assert.Equal(uint.MaxValue, batch.Filter.RenderingLayerMask);
        Assert.False(batch.Filter.ExcludeMotionVectorObjects);
        Assert.Equal(SortFlags.CommonOpaque, batch.Desc.Sort);
        Assert.Null(batch.Desc.OverrideMaterial);
        Assert.Equal(StateMask.Nothing, batch.State.Mask);
        var items = Device.ItemsOf(batch).ToList();
        // False sorts before true, so "Ghost" comes last whatever order the two were drawn in;
        // draw order has its own test below.
        Assert.Equal([character, glassHero], items.Select(i => i.Renderer).OrderBy(r => r.Name == "Ghost"));
        Assert.All(items, i => Assert.Same(i.Renderer.Material, i.Material));
        Assert.All(items, i => Assert.Equal("Character", i.Material.Shader.Passes[i.Pass].Tag.Name));
        Assert.DoesNotContain(items, i => i.Renderer == plain);

        var opaque = IndexOfBatch(b => IsForwardLit(b, QueueRange.Opaque));
        var characterPass = IndexOfBatch(b => b.Desc.GetTag(0).Name == "Character");
        var sky = IndexOf(c => c.Command.Kind == RenderCommandKind.DrawSkybox);
        Assert.True(opaque < characterPass && characterPass < sky, $"opaque {opaque}, character {characterPass}, sky {sky}");
        Assert.Equal(InjectionPoint.AfterOpaque, Assert.Single(camera.Renderer!.CameraRenderer.ActivePasses).InjectionPoint);
    }

    [Fact]
    public void Every_camera_gets_the_pass_and_each_draws_only_what_it_sees()
    {
        var setup = Setup(new CustomShaderTag());
        var main = MakeCamera(setup, name: "Main");
        var overlay = MakeCamera(setup, depth: 1, name: "Overlay");
        // Neither renderer is put on layer 3, so the overlay camera still records its batch, but
        // with no items.
        overlay.CullingMask = 1 << 3;
        MakeRenderer("Hero", "Quorvel/Character", Vector3.Zero);
        MakeRenderer("Far away", "Quorvel/Character", new Vector3(0, 0, -50));

        GameLoop.Tick(0.016f);

        Assert.Single(Device.ItemsOf(Assert.Single(BatchesWithTag("Character", main))));
        Assert.Empty(Device.ItemsOf(Assert.Single(BatchesWithTag("Character", overlay))));
    }

    [Fact]
    public void Items_follow_the_cameras_opaque_sort_nearest_first()
    {
        MakeCamera(Setup(new CustomShaderTag()));
        var far = MakeRenderer("Far", "Quorvel/Character", new Vector3(0, 0, 20));
        var near = MakeRenderer("Near", "Quorvel/Character", new Vector3(0, 0, 0));
        // Creation order is far, near, mid, so neither that order nor its reverse can pass for the
        // expected near, mid, far.
        var mid = MakeRenderer("Mid", "Quorvel/Character", new Vector3(0, 0, 8));

        GameLoop.Tick(0.016f);

        Assert.Equal([near, mid, far], Device.ItemsOf(Assert.Single(BatchesWithTag("Character"))).Select(i => i.Renderer));
    }
}
