/*
 * Checks how the loading window's bar chases its target progress, how the runner and glow follow
 * its head, and how the closing fade ends. The constructor registers the launcher windows but
 * opens none, so a test that reads LoadingWindow first calls Show or SetStageProgress to create
 * it. Tests drive time by ticking the game loop with a chosen frame length, which is what makes
 * exact frame counts possible. ShowAt brings the bar to a starting point, and a test then counts
 * frames or samples the alpha from there.
 */
using Launcher;
using Plat.Engine;
using Plat.Engine.UI;
using Quorvel.TestSupport;

namespace Launcher.Tests;

public sealed class LoadingWindowTests : LauncherWorld
{
    private const float FillWidth = 952f; // the bar's fill rectangle in the template: 960 less an inset of 4 each side

    public LoadingWindowTests() => InitializeLauncher();

    /// <summary>
    /// These helpers look the window up again on each read, so after a world reset they refer to
    /// the new window.
    /// </summary>
    private static UiImage Fill => Part<UiImage>(LoadingWindow, "Bar/Fill");
    private static UiRect Runner => (UiRect)Child(LoadingWindow, "Bar/Fill/Runner").Transform;
    private static SceneObject Glow => Child(LoadingWindow, "Bar/Fill/HeadGlow");
    private static UiAlphaGroup Group => LoadingWindow.Owner.GetComponent<UiAlphaGroup>()!;

    /// <summary>
    /// Returns the 1-based number of the frame that reaches the progress, or -1 after 1000 frames,
    /// so a stalled bar fails a test instead of hanging it. The window must already exist, because
    /// it is read once before the loop.
    /// </summary>
    private static int FramesUntilShown(float progress, float dt)
    {
        var w = LoadingWindow;
        for (var frame = 1; frame <= 1000; frame++)
        {
            GameLoop.Tick(dt);
            if (w.DisplayProgress >= progress)
                return frame;
        }
        return -1;
    }

    /// <summary>
    /// The target is set first because that call also creates the window that FramesUntilShown
    /// reads. The frame count is dropped.
    /// </summary>
    private static void ShowAt(float progress)
    {
        LauncherMgr.SetStageProgress(progress);
        FramesUntilShown(progress, 0.05f);
    }

    [Fact]
    public void A_new_window_shows_an_empty_bar_with_the_glow_hidden_and_the_runner_at_22()
    {
        LauncherMgr.Show(UIDefine.UILoadUpdate);
        GameLoop.Tick(1f / 60f);

        Assert.Equal(0f, Fill.FillAmount);
        Assert.False(Glow.ActiveSelf);
        Assert.Equal(22f, Runner.AnchoredPosition.X);
        Assert.Equal(1f, Group.Alpha);
    }

    /// <summary>
    /// The approach slows down near the target. From 0 to 0.5 the first 0.05 s covers 0.125; at
    /// that constant rate 12 frames of 1/60 s would do, yet 45 are needed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 60, 45)]
    [InlineData(0.7f, 1f, 60, 39)]
    [InlineData(0.7f, 1f, 20, 13)]
    [InlineData(0.7f, 1f, 5, 13)] // slower than 20 frames per second: each frame counts 0.05 s
    public void The_shown_progress_reaches_the_target_on_the_exact_frame(float from, float to, int fps, int frame)
    {
        if (from > 0f)
            ShowAt(from);
        else
            LauncherMgr.SetStageProgress(to);
        // Raised only once the bar stands at the starting value, so the counted frames cover just
        // the second stretch.
        if (from > 0f)
            LauncherMgr.SetStageProgress(to);

        var dt = 1f / fps;
        var w = LoadingWindow;
        for (var i = 1; i < frame; i++)
        {
            GameLoop.Tick(dt);
            Assert.True(w.DisplayProgress < to, $"reached on frame {i}");
        }
        GameLoop.Tick(dt);

        // Exact equality: the last step must land on the target, not merely near it. For 0.5 the
        // runner then stands at 476 + 22 = 498.
        Assert.Equal(to, w.DisplayProgress);
        Assert.Equal(to, Fill.FillAmount);
        Assert.Equal(FillWidth * to + 22f, Runner.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_glow_shows_only_strictly_between_empty_and_full_and_follows_the_head()
    {
        ShowAt(0.5f);
        Assert.True(Glow.ActiveSelf);
        Assert.Equal(FillWidth * 0.5f, ((UiRect)Glow.Transform).AnchoredPosition.X, 3);

        ShowAt(1f);
        Assert.False(Glow.ActiveSelf);
        Assert.Equal(1f, Fill.FillAmount);
    }

    [Fact]
    public void A_long_frame_counts_as_a_twentieth_of_a_second()
    {
        LauncherMgr.SetStageProgress(0.5f);
        GameLoop.Tick(1f);
        // Kept in a local because the reset below replaces the window that LoadingWindow finds.
        var afterLong = LoadingWindow.DisplayProgress;

        TestWorld.Fresh();
        InitializeLauncher();
        LauncherMgr.SetStageProgress(0.5f);
        GameLoop.Tick(0.05f);

        Assert.Equal(LoadingWindow.DisplayProgress, afterLong);
        Assert.Equal(0.125f, afterLong, 5);
    }

    [Fact]
    public void The_bar_keeps_going_with_the_game_time_stopped()
    {
        FrameTime.Scale = 0f;
        LauncherMgr.SetStageProgress(0.5f);
        // The same 45 frames as at normal speed, so the bar must run on unscaled time.
        Assert.Equal(45, FramesUntilShown(0.5f, 1f / 60f));
    }

    [Fact]
    public void Fade_out_on_a_bar_at_0_7_fills_in_39_frames_fades_over_0_3_seconds_and_calls_back_once()
    {
        ShowAt(0.7f);
        var calls = 0;
        LoadingWindow.BeginFadeOut(0.3f, () => calls++);
        var w = LoadingWindow;

        var alphas = new List<float>();
        var filledOn = -1;
        // The loop ends in the frame of the callback, after its alpha is recorded, so the last
        // entry is the alpha at completion. The limit of 120 stops a fade that never ends.
        for (var frame = 1; frame <= 120 && calls == 0; frame++)
        {
            GameLoop.Tick(1f / 60f);
            if (filledOn < 0 && w.DisplayProgress >= 1f)
                filledOn = frame;
            alphas.Add(Group.Alpha);
        }

        Assert.Equal(39, filledOn);
        Assert.All(alphas.Take(38), a => Assert.Equal(1f, a));
        // Index 38 is frame 39, the one that fills the bar; the 38 entries before it must still be
        // opaque.
        Assert.True(alphas[38] < 1f, "the fade starts in the frame the bar reaches full");
        Assert.Equal(0f, alphas[^1]);
        // 0.3 s of counted time at 60 frames per second: the 18th fade frame (float sums may need a 19th).
        Assert.InRange(alphas.Count - 38, 18, 19);
        for (var i = 1; i < alphas.Count; i++)
            Assert.True(alphas[i] <= alphas[i - 1]);
        Assert.Equal(1, calls);

        // Runs on well past the end to catch a callback that fires again.
        Frames(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_fade_request_replaces_only_the_callback_and_keeps_the_timing()
    {
        ShowAt(1f);
        var first = 0;
        var second = 0;
        LoadingWindow.BeginFadeOut(0.3f, () => first++);
        Frames(3, 0.05f);
        var alphaBefore = Group.Alpha;
        // Three of the six 0.05 s frames of the first fade are spent. If the 5 s took effect,
        // three more would leave the window clearly visible; instead alpha reaches 0 and only the
        // newer callback runs.
        LoadingWindow.BeginFadeOut(5f, () => second++);
        Frames(3, 0.05f);

        Assert.Equal(0f, Group.Alpha);
        Assert.True(alphaBefore < 1f);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_fade_of_no_length_ends_in_the_first_fade_frame(float duration)
    {
        // With the bar already full, the next tick is a fade frame, so no filling time blurs the
        // result.
        ShowAt(1f);
        var calls = 0;
        LoadingWindow.BeginFadeOut(duration, () => calls++);
        GameLoop.Tick(1f / 60f);
        Assert.Equal(0f, Group.Alpha);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_window_without_bar_label_or_group_still_fills_fades_and_calls_back()
    {
        // A bare window: no bar, no label, no group. The shown progress still chases; the fade still times out.
        var o = SceneObject.CreateDetached("bare", typeof(UiRect));
        var w = o.AddComponent<UILoadUpdate>();
        Scene.Spawn(o);
        var calls = 0;
        var frames = 0;
        w.BeginFadeOut(0.3f, () => calls++);
        while (calls == 0 && frames < 100)
        {
            GameLoop.Tick(0.05f);
            frames++;
        }
        Assert.Equal(1, calls);
        // From empty the bar fills in under a second of counted time, then 0.3 s of fade: 6 frames of 0.05 s.
        Assert.InRange(frames, 6 + 1, 20 + 7);
        Assert.Equal(1f, w.DisplayProgress);
    }

    [Fact]
    public void Enter_with_null_leaves_the_label_and_with_an_empty_text_clears_it()
    {
        LauncherMgr.Show(UIDefine.UILoadUpdate, "初始化...");
        var label = Part<UiLabel>(LoadingWindow, "Label");
        Assert.Equal("初始化...", label.Text);
        Assert.Equal("初始化...", LoadingWindow.Param);

        // Calls OnEnter directly on the open window; null means the text is not to be changed.
        LoadingWindow.OnEnter(null);
        Assert.Equal("初始化...", label.Text);
        LauncherMgr.Show(UIDefine.UILoadUpdate, "");
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_runner_flip_book_plays_in_the_template()
    {
        LauncherMgr.Show(UIDefine.UILoadUpdate);
        var image = Part<UiImage>(LoadingWindow, "Bar/Fill/Runner");
        GameLoop.Tick(0.01f);
        var first = image.Sprite;
        GameLoop.Tick(0.1f);
        // Needed before the next check, which a missing first sprite would pass with any later
        // sprite.
        Assert.NotNull(first);
        Assert.NotSame(first, image.Sprite);
    }
}
