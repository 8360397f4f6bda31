/*
 * Pins down how a world is put together, ticked and taken apart: the order of its frame steps,
 * steps added and removed at run time, and the order of release. Worlds come from
 * ClientWorld.Build or from a WorldBuilder with plugins, and just one may run at a time. That is
 * why the constructor and Dispose end whatever world is current.
 */
using Plat.Engine;
using Procedure;
using Quorvel.TestSupport;

namespace Quorvel.App.Tests;

public sealed class WorldTests : IDisposable
{
    public WorldTests() => TestWorld.End();

    public void Dispose() => TestWorld.End();

    [Fact]
    public void The_client_world_prints_its_frame_as_one_ordered_table()
    {
        using var world = ClientWorld.Build(new HeadlessBackend(), ownsBackend: true);

        // The table is compared as text, so a moved, renamed or newly bound step fails here. Line
        // endings are normalised because a raw string takes those of the source file, while
        // Describe uses "\n".
        Assert.Equal(
            """
            Frame steps (after input poll, scripted input, frame time, UI list clear):
              1 InstallContext  FrameScheduler.InstallContext
              2 UiEvents        UiEvents.Run
              3 PackageResults  PackageStep.Drain
              4 Downloads       -
              5 Continuations   FrameScheduler.Drain
              6 Routines        -
              7 Components      Scene.UpdateComponents
              8 Modules         Modules.UpdateAll
              9 BeginFrame      Backend.BeginFrame
             10 Render          RenderPipeline.RenderFrame
             11 ComponentGui    Scene.GuiComponents
             12 Canvases        UiTree.Draw
             13 Present         Backend.EndFrame
             14 DeferredDestroy Scene.EndOfFrame
             15 ClearDebugLines DebugLines.Clear
            """.ReplaceLineEndings("\n"),
            world.Schedule.Describe());
        Assert.Equal(["TasksPlugin", "FrameworkPlugin", "UiPlugin", "PackagesPlugin", "RenderPlugin", "LauncherPlugin", "GameScriptsPlugin"], world.Plugins);
    }

    [Fact]
    public void A_step_added_after_a_named_step_runs_right_after_it_and_leaves_with_its_handle()
    {
        var order = new List<string>();
        using var world = new WorldBuilder(new HeadlessBackend(), ownsBackend: true).Build();
        world.Schedule.Add(FrameStep.Modules, "modules", () => order.Add("modules"));
        world.Schedule.Add(FrameStep.Render, "render", () => order.Add("render"));
        var probe = world.Schedule.AddAfter(FrameStep.Modules, "probe", () => order.Add("probe"));
        // The added step is listed under the phase it follows, not as a numbered step of its own.
        Assert.Contains("\n    + probe (Modules, order 0)\n", world.Schedule.Describe());

        world.Tick(0.016f);
        // Disposing the handle takes the step out, so the second tick gives "modules", "render"
        // without "probe".
        probe.Dispose();
        world.Tick(0.016f);

        Assert.Equal(["modules", "probe", "render", "modules", "render"], order);
        // 99 is no defined FrameStep; the cast compiles, so the range has to be checked at run
        // time.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Schedule.AddAfter((FrameStep)99, "nowhere", () => { }));
    }

    /// <summary>
    /// Logs its name when the world is disposed, which makes the order of release visible.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : IWorldPlugin
    {
        public void Build(WorldBuilder world) => world.OnDispose(() => log.Add(name));
    }

    /// <summary>
    /// Does the same as Recorder but is a type of its own, because the builder refuses a second
    /// plugin of one type even under another name.
    /// </summary>
    private sealed class Other(string name, List<string> log) : IWorldPlugin
    {
        public void Build(WorldBuilder world) => world.OnDispose(() => log.Add(name));
    }

    [Fact]
    public void Disposing_releases_in_reverse_build_order_and_ends_the_current_world()
    {
        var log = new List<string>();
        var builder = new WorldBuilder(new HeadlessBackend(), ownsBackend: true).Add(new Recorder("first", log)).Add(new Other("second", log));
        Assert.Throws<InvalidOperationException>(() => builder.Add(new Recorder("again", log)));
        var world = builder.Build();
        Assert.Same(world, World.Current);
        // The first world is still running here, so a second one cannot be built until it is
        // disposed.
        Assert.Throws<InvalidOperationException>(() => new WorldBuilder(new HeadlessBackend()).Build());

        world.Dispose();

        Assert.Equal(["second", "first"], log);
        Assert.False(World.IsRunning);
        // With no current world a tick throws instead of passing silently.
        var none = Assert.Throws<InvalidOperationException>(() => GameLoop.Tick(0.016f));
        Assert.Contains("No world is running", none.Message);
    }
}
