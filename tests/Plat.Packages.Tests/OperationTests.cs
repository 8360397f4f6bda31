/*
 * Checks when code waiting on a package operation resumes in relation to the frame loop. Frames
 * advance only when a test ticks them, so recording the phase or frame number inside a
 * continuation shows where it ran.
 */
using Plat.Engine;
using Plat.Tasks;

namespace Plat.Packages.Tests;

public sealed class OperationTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public async Task Awaiting_a_finished_operation_resumes_at_the_task_step_not_inside_the_await()
    {
        var module = _world.Module(PlayMode.Web, "http://127.0.0.1:9/");
        // The version name is refused before any request is sent, which gives an operation that is
        // already failed on return.
        var done = module.UpdatePackageManifest("../bad");
        Assert.True(done.IsDone);
        Assert.Equal(OpStatus.Failed, done.Status);

        var resumedIn = new List<FramePhase?>();
        var awaiting = Resume();
        // Resume has run as far as its await, yet the finished operation still defers the rest to
        // the next frame's Tasks phase.
        Assert.Empty(resumedIn);
        GameLoop.Tick(1f / 60);
        Assert.Equal([FramePhase.Tasks], resumedIn);
        await awaiting;

        async Task Resume()
        {
            await done;
            resumedIn.Add(GameLoop.CurrentPhase);
        }
    }

    [Fact]
    public void An_operation_finishes_in_the_package_step_and_its_awaiter_resumes_in_the_same_frame()
    {
        _world.BuildBuiltIn("1.0.0");
        var module = _world.Module(PlayMode.Offline);
        var init = module.InitPackage("", false);
        Assert.Equal(OpStatus.Processing, init.Status);
        FramePhase? finishedIn = null;
        long finishedAt = -1;
        init.Completed += _ => (finishedIn, finishedAt) = (GameLoop.CurrentPhase, FrameTime.FrameCount);
        long resumed = -1;
        init.GetAwaiter().OnCompleted(() => resumed = FrameTime.FrameCount);

        PackageWorld.RunUntil(() => resumed >= 0);

        Assert.Equal(FramePhase.Packages, finishedIn);
        // Equal frame numbers mean that waiting code loses no frame after completion.
        Assert.Equal(finishedAt, resumed);
        Assert.Equal(OpStatus.Succeeded, init.Status);
        Assert.Equal("", init.Error);
        Assert.Equal(0, FrameScheduler.PendingCount);
    }
}
