/*
 * Checks when code awaiting FrameTask waits, or ordinary tasks, is resumed. The shared rule is
 * that a wait continues in the Tasks phase of a frame and not inside the call that awaited,
 * cancelled or completed it. Each test starts a local async method with Forget, which runs it up
 * to its first wait, then ticks the loop with a fixed step and records the frame and phase of the
 * resumption. Clock, loop and pending waits are static and are reset around each test.
 */
using Plat.Engine;
using Plat.Tasks;
using Quorvel.TestSupport;

namespace Plat.Framework.Tests;

public sealed class FrameTaskTests : IDisposable
{
    private readonly List<string> _log = new();

    public FrameTaskTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// Ticks until the condition holds, with a limit so that a wait which never ends fails the
    /// test's assertion and does not hang the run.
    /// </summary>
    private static int TickUntil(Func<bool> done, float dt, int limit)
    {
        for (var i = 0; i < limit && !done(); i++)
            GameLoop.Tick(dt);
        return (int)FrameTime.FrameCount;
    }

    /// <summary>
    /// Ten seconds divided by the step gives the frame: 600, 1000, 640 and 100. Most of these steps
    /// have no exact binary value, only 1/64 does, so a delay that just adds up floats could end a
    /// frame early or late.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 600)]
    [InlineData(0.01f, 1000)]
    [InlineData(1f / 64, 640)]
    [InlineData(0.1f, 100)]
    public void An_unscaled_delay_ignores_a_zero_time_scale_and_ends_on_the_frame_its_length_names(float step, int expectedFrame)
    {
        FrameTime.Scale = 0;
        // Starts at -1, so "not fired yet" cannot be mistaken for a frame number.
        long firedAt = -1;
        FramePhase? phase = null;
        async Task Wait()
        {
            await FrameTask.Delay(TimeSpan.FromSeconds(10), TimeKind.Unscaled);
            firedAt = FrameTime.FrameCount;
            phase = GameLoop.CurrentPhase;
        }
        Wait().Forget();

        TickUntil(() => firedAt >= 0, step, expectedFrame + 10);

        Assert.Equal(expectedFrame, firedAt);
        Assert.Equal(FramePhase.Tasks, phase);
    }

    [Fact]
    public void A_scaled_delay_stands_still_at_time_scale_zero_and_runs_on_when_time_moves_again()
    {
        long firedAt = -1;
        async Task Wait()
        {
            await FrameTask.Delay(TimeSpan.FromSeconds(0.5), TimeKind.Scaled);
            firedAt = FrameTime.FrameCount;
        }
        FrameTime.Scale = 0;
        Wait().Forget();
        // 2000 frames of 1/60 are over 33 real seconds, far beyond the half second awaited, but
        // none of it counts at scale 0.
        for (var i = 0; i < 2000; i++)
            GameLoop.Tick(1f / 60);
        Assert.Equal(-1, firedAt);

        FrameTime.Scale = 1;
        TickUntil(() => firedAt >= 0, 1f / 60, 100);

        // Half a second at 1/60 is 30 frames, counted from frame 2000 because nothing had elapsed
        // before.
        Assert.Equal(2030, firedAt);
    }

    [Fact]
    public void Cancellation_ends_a_delay_at_the_next_task_step_with_true_and_a_full_wait_gives_false()
    {
        using var cts = new CancellationTokenSource();
        bool? cancelled = null, ranOut = null;
        long cancelledAt = -1;
        async Task Watchdog()
        {
            cancelled = await FrameTask.Delay(TimeSpan.FromSeconds(10), TimeKind.Unscaled, cts.Token);
            cancelledAt = FrameTime.FrameCount;
        }
        async Task Short() => ranOut = await FrameTask.Delay(TimeSpan.FromSeconds(0.05), TimeKind.Unscaled, CancellationToken.None);
        Watchdog().Forget();
        Short().Forget();

        // Five ticks of 0.01 are exactly the 0.05 that Short waits for, so it has ended with false
        // while the ten-second wait is still open.
        for (var i = 0; i < 5; i++)
            GameLoop.Tick(0.01f);
        Assert.Null(cancelled);
        Assert.False(ranOut);

        // The source is disposed before the next tick, so the wait has to notice the cancellation
        // without needing a live source. The result stays null until frame 6, because Cancel
        // itself must not run the continuation.
        cts.Cancel();
        cts.Dispose();
        Assert.Null(cancelled);
        GameLoop.Tick(0.01f);

        Assert.True(cancelled);
        Assert.Equal(6, cancelledAt);
    }

    [Fact]
    public void An_already_cancelled_token_still_resumes_at_a_task_step_and_does_not_throw()
    {
        bool? result = null;
        async Task Wait() => result = await FrameTask.Delay(TimeSpan.FromSeconds(1), TimeKind.Unscaled, new CancellationToken(canceled: true));

        Wait().Forget();
        // Still null, even though the token was cancelled before the wait began: the early result
        // is held back until the next tick.
        Assert.Null(result);
        GameLoop.Tick(0.01f);

        Assert.True(result);
    }

    [Fact]
    public void Awaiting_a_finished_operation_or_wait_never_resumes_inside_the_awaiting_call()
    {
        var op = new TestOperation { IsDone = true };
        // One tick completes this wait before anything awaits it, so awaiting it later meets an
        // already finished wait.
        var finished = FrameTask.NextFrame();
        GameLoop.Tick(0.01f);
        Assert.True(finished.IsDone);
        async Task Run()
        {
            _log.Add("before");
            await FrameTask.WaitFor(op);
            _log.Add("after-op");
        }
        async Task RunFinished()
        {
            _log.Add("before-wait");
            await finished;
            _log.Add("after-wait");
        }

        Run().Forget();
        RunFinished().Forget();
        Assert.Equal(["before", "before-wait"], _log);
        GameLoop.Tick(0.01f);

        // Both resume in the same frame, the finished wait ahead of the operation although its
        // method was started second.
        Assert.Equal(["before", "before-wait", "after-wait", "after-op"], _log);
    }

    [Fact]
    public void An_operation_that_finishes_in_the_package_phase_resumes_at_that_frames_task_step()
    {
        var op = new TestOperation();
        // Packages runs before Tasks, so an operation finished in frame 3 can be picked up in
        // frame 3 without losing a frame.
        GameLoop.AddStep(FramePhase.Packages, () =>
        {
            if (FrameTime.FrameCount == 3)
                op.IsDone = true;
        });
        long resumedAt = -1;
        async Task Run()
        {
            var result = await FrameTask.WaitFor(op);
            // If this assertion threw, Forget would only log it, but resumedAt would stay -1 and
            // the final check would fail.
            Assert.Same(op, result);
            resumedAt = FrameTime.FrameCount;
        }
        Run().Forget();

        for (var i = 0; i < 5; i++)
            GameLoop.Tick(0.01f);

        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void Next_frame_awaited_in_a_frame_resumes_at_the_following_frames_task_step()
    {
        var resumed = new List<(long Frame, FramePhase? Phase)>();
        async Task Yield()
        {
            await FrameTask.NextFrame();
            resumed.Add((FrameTime.FrameCount, GameLoop.CurrentPhase));
        }
        // Awaited before the task step of frame 2 (click phase) and after it (modules phase).
        GameLoop.AddStep(FramePhase.UiEvents, () => { if (FrameTime.FrameCount == 2) Yield().Forget(); });
        GameLoop.AddStep(FramePhase.Modules, () => { if (FrameTime.FrameCount == 2) Yield().Forget(); });

        for (var i = 0; i < 4; i++)
            GameLoop.Tick(0.01f);

        Assert.Equal([(3L, FramePhase.Tasks), (3L, FramePhase.Tasks)], resumed);
    }

    [Fact]
    public void A_forgotten_task_runs_to_its_first_wait_and_its_failure_is_logged_at_once_without_stopping_the_loop()
    {
        using var capture = LogHub.Capture();
        async Task Fail()
        {
            _log.Add("started");
            await FrameTask.NextFrame();
            _log.Add("resumed");
            // The braces check that the message reaches the log as it is, without being treated as
            // a format template.
            throw new InvalidOperationException("bad {state}");
        }
        var frames = 0;
        GameLoop.AddStep(FramePhase.Modules, () => frames++);

        Fail().Forget();
        Assert.Equal(["started"], _log);
        // Order 100 places this step after the resumption in the same phase, so "logged" in the
        // first tick shows that the failure was reported at once and not at some later collection.
        GameLoop.AddStep(FramePhase.Tasks, () => _log.Add(capture.Contains("bad {state}") ? "logged" : "not-yet"), order: 100);
        GameLoop.Tick(0.01f);
        GameLoop.Tick(0.01f);

        Assert.Equal(["started", "resumed", "logged", "logged"], _log);
        Assert.Equal(2, frames);
        // Both ticks see the entry, but there must be only one: the failure is not reported again
        // in the second frame.
        var line = Assert.Single(capture.Entries, e => e.Text.Contains("bad {state}"));
        Assert.Equal(LogChannel.Engine, line.Channel);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("Unobserved task exception: System.InvalidOperationException: bad {state}", line.Text);
        Assert.Contains(" at ", line.Text); // the stack trace is part of the full text
    }

    [Fact]
    public void A_failure_before_the_first_wait_is_logged_by_forget_itself()
    {
        using var capture = LogHub.Capture();
        async ValueTask FailAtOnce()
        {
            // Awaiting a completed task continues straight away, so the exception is already
            // stored in the ValueTask when Forget receives it. No tick is needed.
            await Task.CompletedTask;
            throw new FormatException("at once");
        }

        FailAtOnce().Forget();

        Assert.True(capture.Contains("System.FormatException: at once", LogLevel.Error));
    }

    [Fact]
    public void Awaits_of_ordinary_tasks_in_frame_code_resume_on_the_main_thread_at_the_task_step()
    {
        // This option keeps SetResult from running the continuation directly on the worker thread.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        (int Thread, FramePhase? Phase, long Frame)? resumed = null;
        async Task Run()
        {
            await tcs.Task;
            resumed = (Environment.CurrentManagedThreadId, GameLoop.CurrentPhase, FrameTime.FrameCount);
        }
        // Started from inside a frame step, so the await captures the context in force there. That
        // is what brings the continuation back to the loop.
        GameLoop.AddStep(FramePhase.Components, () => { if (FrameTime.FrameCount == 1) Run().Forget(); });
        GameLoop.Tick(0.01f);
        // Tick runs its steps on the calling thread, so the test's own thread is the main thread
        // here.
        var mainThread = Environment.CurrentManagedThreadId;

        var worker = new Thread(tcs.SetResult);
        worker.Start();
        // After Join the task is certainly complete, so the null below means that the continuation
        // is waiting for a frame, not that the worker is late.
        worker.Join();
        Assert.Null(resumed);
        GameLoop.Tick(0.01f);

        Assert.Equal((mainThread, FramePhase.Tasks, 2L), resumed);
    }

    [Fact]
    public void A_world_reset_drops_pending_waits()
    {
        var resumed = false;
        async Task Wait()
        {
            await FrameTask.Delay(TimeSpan.FromSeconds(0.02), TimeKind.Unscaled);
            resumed = true;
        }
        Wait().Forget();
        TestWorld.Fresh();

        // Five ticks of 0.01 are more than twice the 0.02 awaited, so the wait would have resumed
        // had it survived the reset.
        for (var i = 0; i < 5; i++)
            GameLoop.Tick(0.01f);

        Assert.False(resumed);
    }
}
