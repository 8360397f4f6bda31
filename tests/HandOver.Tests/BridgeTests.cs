/*
 * Tests LauncherGameInitBridge through what a player or the log would show: the loading window's
 * target and label, and the two watchdog warnings. Events go in over EventBus and time passes only
 * through GameLoop ticks, so a moment in seconds becomes an exact frame number. FrameOf finds the
 * frame in which a condition first holds, and its callback sends events at chosen frames. The
 * constructor brings up the launcher first, because Begin takes over a window that is already
 * showing the preload.
 */
using Launcher;
using Plat.Engine;
using Plat.Framework;
using Procedure;

namespace HandOver.Tests;

/// <summary>
/// The bridge on its own, frame by frame at a fixed 0.05 s: the loading window stands at the preload's
/// 0.65 when <see cref="LauncherGameInitBridge.Begin"/> runs between two frames, so frame n ends n × 0.05 s later.
/// </summary>
public sealed class BridgeTests : HandOverWorld
{
    /// <summary>
    /// At this step 20 frames make a second, so the limits of 10 s and 60 s fall on frames 200 and
    /// 1200.
    /// </summary>
    private const float Dt = 0.05f;

    public BridgeTests()
    {
        InitializeLauncher();
        LauncherMgr.SetStageProgress(0.65f, "preload done");
    }

    /// <summary>
    /// A null label is passed through on purpose: it moves the bar and leaves the text as it was.
    /// </summary>
    private static void Progress(float progress, string? label) =>
        EventBus.Send(LauncherGameInitBridge.EvtProgress, progress, label!);

    private static void Finish() => EventBus.Send(LauncherGameInitBridge.EvtFinish);

    /// <summary>
    /// Counts frames from 1 and returns the first after which the condition holds, or -1 when the
    /// limit runs out. The callback runs before the tick, so an event sent in frame n happens at (n
    /// - 1) × 0.05 s.
    /// </summary>
    private static int FrameOf(Func<bool> condition, int limit, Action<int>? onFrame = null)
    {
        for (var frame = 1; frame <= limit; frame++)
        {
            onFrame?.Invoke(frame);
            GameLoop.Tick(Dt);
            if (condition())
                return frame;
        }
        return -1;
    }

    private bool Warned(string line) => Log.Contains(line, LogLevel.Warning);

    /// <summary>
    /// Values are held between 0.7 and 1, so 1.5 gives 1 and -1 gives 0.7. After 0.9, a value of
    /// 0.75 leaves the bar at 0.9, yet its label "D" still replaces "C".
    /// </summary>
    public static TheoryData<float[], string?[], float, string> ProgressCases => new()
    {
        { [0.5f], ["A"], 0.7f, "A" },
        { [0.7f], ["B"], 0.7f, "B" },
        { [0.8f], [null], 0.8f, EnterPhaseLabel },
        { [0.9f, 0.75f], ["C", "D"], 0.9f, "D" },
        { [1.5f], ["E"], 1f, "E" },
        { [-1f], ["F"], 0.7f, "F" },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Progress_raises_the_bar_from_0_70_never_lowers_it_and_a_label_replaces_the_text(float[] values, string?[] labels, float target, string label)
    {
        LauncherGameInitBridge.Begin();
        Assert.Equal(0.7f, WindowTarget);
        Assert.Equal(EnterPhaseLabel, WindowLabel);

        for (var i = 0; i < values.Length; i++)
        {
            Progress(values[i], labels[i]);
            GameLoop.Tick(Dt);
        }

        Assert.Equal(target, WindowTarget);
        Assert.Equal(label, WindowLabel);
    }

    [Fact]
    public void Events_before_the_start_and_after_the_end_are_not_heard()
    {
        Progress(0.9f, "early");
        Finish();
        GameLoop.Tick(Dt);
        Assert.Equal(0.65f, WindowTarget);
        Assert.Equal("preload done", WindowLabel);

        LauncherGameInitBridge.Begin();
        // Finishing removes both listeners, which is why the late progress below cannot replace
        // the finish label.
        Finish();
        Assert.Equal(0, EventBus.ListenerCount(LauncherGameInitBridge.EvtProgress) + EventBus.ListenerCount(LauncherGameInitBridge.EvtFinish));
        Progress(0.2f, "late");
        Assert.Equal(FinishLabel, WindowLabel);
    }

    [Fact]
    public void A_second_finish_does_nothing_and_the_watchdog_stays_quiet()
    {
        LauncherGameInitBridge.Begin();
        Progress(0.8f, "loading");
        Frames(5);
        Finish();
        Assert.Equal(FinishLabel, WindowLabel);
        // Kept in a local because LoadingWindow turns null once the window closes, and the old
        // object must be shown to be dead.
        var window = LoadingWindow!;
        Frames(30);
        Assert.False(window.Alive());
        Assert.Null(LoadingWindow);

        Finish();
        LauncherMgr.SetStageProgress(0.9f, "after the end"); // the launcher UI ignores calls once it has ended
        // 1300 frames are 65 s, past both limits, so a watchdog left running would have warned by
        // now.
        Frames(1300);
        Assert.Null(LoadingWindow);
        Assert.False(Warned(SilentWarning) || Warned(UnfinishedWarning));
    }

    [Fact]
    public void Without_any_event_the_first_warning_comes_exactly_10_seconds_after_the_start_and_the_window_closes()
    {
        LauncherGameInitBridge.Begin();
        // The limit of 400 lies well past the expected frame, so a late warning shows up as a
        // wrong number rather than as -1.
        Assert.Equal(200, FrameOf(() => Warned(SilentWarning), 400));
        Assert.Equal(FinishLabel, WindowLabel);
        Assert.True(FrameOf(() => LoadingWindow is null, 30) > 0);
        Frames(1200);
        Assert.Equal(1, Count(SilentWarning));
        Assert.False(Warned(UnfinishedWarning));
    }

    [Fact]
    public void A_zero_time_scale_does_not_hold_the_watchdog()
    {
        LauncherGameInitBridge.Begin();
        // With scaled time standing still, the warning can come at frame 200 only if the watchdog
        // counts unscaled time. The closing of the window must not depend on the scale either.
        FrameTime.Scale = 0f;
        Assert.Equal(200, FrameOf(() => Warned(SilentWarning), 400));
        Assert.True(FrameOf(() => LoadingWindow is null, 30) > 0);
    }

    [Fact]
    public void A_first_progress_at_9_9_seconds_and_a_finish_at_55_end_the_phase_on_the_finish_without_a_warning()
    {
        LauncherGameInitBridge.Begin();
        var finished = FrameOf(() => WindowLabel == FinishLabel, 1200, frame =>
        {
            // Sent before tick 199, so after 198 × 0.05 = 9.9 s, just inside the first limit.
            if (frame == 199)
                Progress(0.8f, "loading");
            // 1100 ticks have passed here, which makes 55 s.
            if (frame == 1101)
                Finish();
        });
        Assert.Equal(1101, finished);
        // Runs on to about 75 s, so the 60 s limit passes after the finish and must stay silent.
        Frames(400);
        Assert.Null(LoadingWindow);
        Assert.False(Warned(SilentWarning) || Warned(UnfinishedWarning));
    }

    [Fact]
    public void A_first_progress_at_10_5_seconds_comes_after_the_watchdog_ended_the_phase_and_changes_nothing()
    {
        LauncherGameInitBridge.Begin();
        Assert.Equal(200, FrameOf(() => Warned(SilentWarning), 400));
        Frames(10);
        Progress(0.9f, "too late");
        Assert.Equal(FinishLabel, WindowLabel);
        Assert.Equal(1f, WindowTarget);
    }

    [Fact]
    public void Progress_without_a_finish_ends_with_the_second_warning_60_seconds_after_the_start()
    {
        LauncherGameInitBridge.Begin();
        var warned = FrameOf(() => Warned(UnfinishedWarning), 1400, frame =>
        {
            // Sends progress in frames 1, 101, 201 and so on, one every 5 s. The last, in frame
            // 1101, is 0.75 + 0.1101 = 0.8601, so the bar never fills; steady progress must not
            // push back the 60 s limit.
            if (frame % 100 == 1)
                Progress(0.75f + frame / 10000f, "step " + frame);
        });
        Assert.Equal(1200, warned);
        Assert.False(Warned(SilentWarning));
        Assert.Equal(FinishLabel, WindowLabel);
        Assert.True(FrameOf(() => LoadingWindow is null, 30) > 0);
    }

    [Fact]
    public void Beginning_again_cancels_the_running_watchdog_and_counts_from_the_new_start()
    {
        LauncherGameInitBridge.Begin();
        // Leaves the first watchdog at 5 s. If it survived the second Begin, its warning would
        // come at frame 100 below instead of 200.
        Frames(100);
        LauncherGameInitBridge.Begin();
        Assert.Equal(200, FrameOf(() => Warned(SilentWarning), 400));
        Frames(400);
        Assert.Equal(1, Count(SilentWarning));
    }
}
