/*
 * Drives the game loop by hand and checks frame phase order, component hooks, error logging,
 * scaled time and scene lookup. The loop, scene and clock are static, so the constructor and
 * Dispose both reset them through TestWorld.Fresh. Each test then builds its objects or registers
 * steps, calls GameLoop.Tick for each frame it needs, and inspects what was recorded. Probe is the
 * recording component: its hooks append to one static list, which the test using it has to clear
 * itself.
 */
using Plat.Engine;
using Quorvel.TestSupport;

namespace Plat.Engine.Tests;

public sealed class LoopTests : IDisposable
{
    public LoopTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Read when a hook fires, so hooks that run inside AddComponent still see the empty tag.
        /// </summary>
        public string Tag = "";

        protected internal override void OnCreate() => Calls.Add(Tag + ":create");
        protected internal override void OnEnabled() => Calls.Add(Tag + ":enable");
        protected internal override void OnFirstFrame() => Calls.Add(Tag + ":first");
        protected internal override void OnUpdate() => Calls.Add(Tag + ":update");
        protected internal override void OnDisabled() => Calls.Add(Tag + ":disable");
        protected internal override void OnDestroyed() => Calls.Add(Tag + ":destroy");
    }

    [Fact]
    public void Phases_run_in_the_fixed_order_and_deferred_destruction_comes_last()
    {
        // The steps are registered in scrambled order, so the sequence asserted below can only
        // come from the phases themselves.
        var order = new List<string>();
        foreach (var phase in new[] { FramePhase.EndOfFrame, FramePhase.Tasks, FramePhase.UiEvents, FramePhase.Modules, FramePhase.Packages, FramePhase.Render, FramePhase.Routines, FramePhase.Gui })
            GameLoop.AddStep(phase, () => order.Add(phase.ToString()));
        var o = new SceneObject("x");
        var probe = o.AddComponent<Probe>();
        // Order 50 puts this check after the plain Gui step. It sees the object still intact
        // although Destroy was called back in the Tasks phase.
        GameLoop.AddStep(FramePhase.Gui, () => order.Add(probe.IsDestroyed ? "gone" : "still-there"), order: 50);
        GameLoop.AddStep(FramePhase.Tasks, () => Scene.Destroy(o), order: 1);

        GameLoop.Tick(0.016f);

        Assert.Equal(["UiEvents", "Packages", "Tasks", "Routines", "Modules", "Render", "Gui", "still-there", "EndOfFrame"], order);
        Assert.True(o.IsDestroyed);
        Assert.False(o.Alive());
    }

    [Fact]
    public void Hooks_follow_the_component_lifecycle()
    {
        Probe.Calls.Clear();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        p.Tag = "p";
        // Create and enable fire inside AddComponent, before Tag is set, so the entries are
        // ":create" and ":enable" and only the part after the colon is compared.
        Assert.Equal(["create", "enable"], Probe.Calls.Select(c => c.Split(':')[1]));
        Probe.Calls.Clear();
        GameLoop.Tick(0.1f);
        GameLoop.Tick(0.1f);
        Assert.Equal(["p:first", "p:update", "p:update"], Probe.Calls);
        Probe.Calls.Clear();
        o.SetActive(false);
        GameLoop.Tick(0.1f);
        Scene.DestroyNow(o);
        // The tick while inactive adds no update, and destroying an already disabled object does
        // not fire disable a second time.
        Assert.Equal(["p:disable", "p:destroy"], Probe.Calls);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using var log = LogHub.Capture();
        var ran = false;
        // Tasks comes before Modules in a frame, so the flag set in Modules shows that the same
        // frame carried on after the throw.
        GameLoop.AddStep(FramePhase.Tasks, () => throw new InvalidOperationException("boom"));
        GameLoop.AddStep(FramePhase.Modules, () => ran = true);
        GameLoop.Tick(0.016f);
        Assert.True(ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    [Fact]
    public void Time_scale_affects_only_scaled_time()
    {
        FrameTime.Scale = 0;
        GameLoop.Tick(0.5f);
        Assert.Equal(0f, FrameTime.Delta);
        Assert.Equal(0.5f, FrameTime.UnscaledDelta);
        Assert.Equal(1, FrameTime.FrameCount);
    }

    [Fact]
    public void Find_by_path_sees_only_active_objects()
    {
        var root = new SceneObject("UIRoot");
        var canvas = SceneObject.CreateDetached("UICanvas");
        Scene.Spawn(canvas, root.Transform);
        Assert.Same(canvas, Scene.FindByPath("UIRoot/UICanvas"));
        canvas.SetActive(false);
        Assert.Null(Scene.FindByPath("UIRoot/UICanvas"));
    }
}
