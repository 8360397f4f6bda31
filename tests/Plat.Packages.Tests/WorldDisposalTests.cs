/*
 * Checks that work begun in one world cannot reach the next. A background task is held at a gate
 * while TestWorld.Fresh replaces the world, then let go, and frames are ticked to give its result
 * a chance to arrive.
 */
using Plat.Engine;
using Plat.Tasks;
using Quorvel.TestSupport;

namespace Plat.Packages.Tests;

public sealed class WorldDisposalTests : IDisposable
{
    public WorldDisposalTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    [Fact]
    public void Work_a_disposed_world_started_or_posted_never_runs_in_the_next_one()
    {
        var ran = new List<string>();
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        // The task blocks on the gate, so it cannot finish before the world is replaced.
        PackageStep.RunOffThread(() => Task.Run(() =>
        {
            release.Wait();
            finished.Set();
            return 1;
        }), _ => ran.Add("package result"), _ => ran.Add("package failure"));
        FrameScheduler.Post(() => ran.Add("continuation"));

        TestWorld.Fresh();
        release.Set();
        PackageStep.RunOffThread(() => Task.FromResult(2), _ => ran.Add("new world's result"), _ => ran.Add("new world's failure"));
        FrameRunner.RunUntil(() => ran.Contains("new world's result"), 10, tick: 0.01f);
        // Without proof that the old work really ended, a missing result would show nothing.
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)));
        // The old world's result is handed over right after its work ends; these frames would deliver it.
        for (var i = 0; i < 10; i++)
        {
            Thread.Sleep(10);
            GameLoop.Tick(0.01f);
        }

        Assert.Equal(["new world's result"], ran);
    }
}
