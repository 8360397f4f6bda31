/*
 * Checks how LightsDirectionalRenderPassFeature picks a main light and publishes its colour and
 * direction as shader globals. Some tests fill a CullResult by hand and run the pass through the
 * Execute helper; others let GameLoop.Tick cull real lights per camera. The results are read from
 * ShaderGlobals, which is shared state that outlives an execution, so the order of runs matters
 * and a value left by an earlier one can still be seen.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;

namespace Plat.Rendering.Tests;

public sealed class MainLightTests : RenderFixture
{
    private static readonly int PositionId = ShaderIds.Of("_XMainLightPosition");
    private static readonly int ColorId = ShaderIds.Of("_XMainLightColor");

    /// <summary>"D" directional, "P" point, "S" spot, "N" a directional entry without a light object; then mode a/p/v and intensity.</summary>
    public static TheoryData<string, string[], int> Cases => new()
    {
        { "dimmer later light wins", ["Da1.0", "Da0.5"], 1 },
        { "dimmer first light wins", ["Da0.5", "Da1.0"], 0 },
        { "equal intensities: the later one", ["Da1.0", "Da1.0"], 1 },
        { "forced per-pixel beats a brighter automatic", ["Da2.0", "Dp0.1"], 1 },
        { "forced per-pixel first beats automatic", ["Dp0.1", "Da2.0"], 0 },
        { "skipped entries count in the index", ["Pa1.0", "Da1.0"], 1 },
        { "per-vertex lights never qualify", ["Dv1.0", "Dv0.2"], -1 },
        { "per-vertex skipped, automatic taken", ["Dv0.1", "Da3.0"], 1 },
        { "only point and spot lights", ["Pa1.0", "Sa1.0"], -1 },
        { "empty list", [], -1 },
        { "per-pixel group: the dimmest per-pixel light", ["Dp1.0", "Dp0.5", "Da0.1"], 1 },
        { "entry without a light object is skipped (first)", ["Na1.0", "Da1.0"], 1 },
        { "entry without a light object is skipped (last)", ["Da1.0", "Na0.1"], 0 },
    };

    /// <summary>
    /// The cases fix these rules: directional lights qualify unless forced per-vertex, a per-pixel
    /// light beats an automatic one, the lowest intensity wins within a group, and a tie goes to
    /// the later entry. With "Dp1.0", "Dp0.5", "Da0.1" the answer is 1: the automatic light is
    /// dimmest overall, but 0.5 is the dimmest per-pixel light.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Main_light_choice(string because, string[] entries, int expected)
    {
        var culling = new CullResult();
        var colors = new List<Color>();
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            // Both 'D' and 'N' fall through to Directional; 'N' differs below, where its entry
            // gets null for the light.
            var type = e[0] switch { 'P' => LightType.Point, 'S' => LightType.Spot, _ => LightType.Directional };
            var mode = e[1] switch { 'p' => LightRenderMode.ForcePixel, 'v' => LightRenderMode.ForceVertex, _ => LightRenderMode.Auto };
            // The invariant culture keeps "0.5" from being misread on machines that use a decimal
            // comma.
            var light = MakeLight(type, mode, float.Parse(e[2..], System.Globalization.CultureInfo.InvariantCulture), new Vector3(0, 10 * i, 0));
            // Red grows with the index, 0.1 for entry 0 and 0.2 for entry 1, so the published
            // colour tells which entry was chosen even when intensities are equal.
            var color = new Color(0.1f * (i + 1), 0.2f, 0.3f, 1);
            colors.Add(color);
            culling.AddLight(new VisibleLightEntry(type, e[0] == 'N' ? null : light, color));
        }
        // A marker no unit direction can equal, so the checks below can tell a written position
        // from an untouched one.
        var before = new Vector4(7, 7, 7, 7);
        ShaderGlobals.SetVector(PositionId, before);

        Execute(culling);

        if (expected < 0)
        {
            // With no qualifying light the colour is zeroed but the position is not written, so
            // the marker survives.
            Assert.Equal(Vector4.Zero, ShaderGlobals.GetVector(ColorId));
            Assert.Equal(before, ShaderGlobals.GetVector(PositionId));
        }
        else
        {
            Assert.True(colors[expected] == ShaderGlobals.GetColor(ColorId), because);
            Assert.NotEqual(before, ShaderGlobals.GetVector(PositionId));
        }
    }

    [Fact]
    public void Direction_is_the_negated_forward_axis_read_afresh_on_every_execution()
    {
        var light = MakeLight(LightType.Directional, LightRenderMode.Auto, 1, Vector3.Zero);
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // forward (0, -1, 0)
        var culling = new CullResult();
        culling.AddLight(VisibleLightEntry.Of(light));

        Execute(culling);
        var v = ShaderGlobals.GetVector(PositionId);
        Assert.Equal(0, v.X, 5);
        Assert.Equal(1, v.Y, 5);
        Assert.Equal(0, v.Z, 5);
        // Negative zero equals zero under ==, so the sign needs its own check; it results from
        // negating a w of 0 along with the axis.
        Assert.True(float.IsNegative(v.W) && v.W == 0, "w is a negative zero");

        light.Transform.Rotation = Quaternion.Identity; // forward (0, 0, 1)
        // The same CullResult is reused after the light turned, so the new direction must come
        // from the transform at execution time, not from a value stored with the entry.
        Execute(culling);
        Assert.Equal(new Vector4(0, 0, -1, 0), ShaderGlobals.GetVector(PositionId));
    }

    [Fact]
    public void A_camera_seeing_only_per_vertex_lights_clears_the_colour_and_keeps_the_earlier_direction()
    {
        var feature = new LightsDirectionalRenderPassFeature();
        var setup = Setup(feature);
        var first = MakeCamera(setup, depth: 0, name: "First");
        first.CullingMask = 1 << 0;
        // The higher depth makes this camera render after the first, so its result is what remains
        // in the globals when the tick ends.
        var second = MakeCamera(setup, depth: 1, name: "Second");
        second.CullingMask = 1 << 5;
        var sun = MakeLight(LightType.Directional, LightRenderMode.Auto, 0.8f, Vector3.Zero);
        sun.Color = new Color(1, 0.5f, 0.25f);
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var vertexOnly = MakeLight(LightType.Directional, LightRenderMode.ForceVertex, 1, Vector3.Zero);
        vertexOnly.Owner.Layer = 5;

        GameLoop.Tick(0.016f);

        Assert.Equal(Vector4.Zero, ShaderGlobals.GetVector(ColorId));
        // The sun's forward axis points to -Y, so the first camera published a Y of 1, and the
        // second left it in place.
        Assert.Equal(1, ShaderGlobals.GetVector(PositionId).Y, 5);

        second.Enabled = false;
        GameLoop.Tick(0.016f);
        // With the second camera off, the sun's colour remains, scaled by its intensity of 0.8 in
        // all four channels: 1, 0.5, 0.25 and alpha 1 become 0.8, 0.4, 0.2 and 0.8.
        Assert.Equal(new Color(0.8f, 0.4f, 0.2f, 0.8f), ShaderGlobals.GetColor(ColorId));
    }

    [Fact]
    public void The_pass_runs_before_transparent_geometry_and_records_nothing()
    {
        var setup = Setup(new LightsDirectionalRenderPassFeature());
        var camera = MakeCamera(setup);
        GameLoop.Tick(0.016f);

        var pass = Assert.Single(setup.CameraRenderer.ActivePasses);
        Assert.Equal(InjectionPoint.BeforeTransparent, pass.InjectionPoint);
        Assert.Equal(450, (int)pass.InjectionPoint);
        Assert.DoesNotContain(Commands(camera), c => c.Kind is RenderCommandKind.Blit && c.Material is not null);
    }

    /// <summary>
    /// Runs the pass without a camera or a tick: the feature is created, asked for its passes, and
    /// its single pass is executed on the given lights. A new feature is used per call, so what
    /// carries over between calls is in ShaderGlobals.
    /// </summary>
    private static void Execute(CullResult culling)
    {
        var feature = new LightsDirectionalRenderPassFeature();
        feature.Create();
        var renderer = new CameraRenderer();
        var data = new RenderingData { Culling = culling };
        data.Camera.Renderer = renderer;
        feature.AddRenderPasses(renderer, data);
        Assert.Single(renderer.ActivePasses).Execute(new RenderContext(), data);
    }

    /// <summary>
    /// The light sits on a new scene object, so tests that tick have it culled by the cameras,
    /// while others add it to a CullResult themselves.
    /// </summary>
    private static Light MakeLight(LightType type, LightRenderMode mode, float intensity, Vector3 position)
    {
        var o = new SceneObject("Light");
        o.Transform.Position = position;
        var l = o.AddComponent<Light>();
        l.Type = type;
        l.RenderMode = mode;
        l.Intensity = intensity;
        return l;
    }
}
