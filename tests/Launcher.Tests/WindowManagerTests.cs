/*
 * Exercises LauncherMgr through its static calls: showing and hiding windows, moving progress and
 * labels, and ending the launcher phase. The UI root is not set up in a constructor, because some
 * tests need it missing or inactive; the others call InitializeLauncher first. Progress calls
 * create the loading window on demand. LoadingWindow and MessageBox ask the manager on every read,
 * so a test keeps its own reference before a call that drops the window. Some destruction waits
 * for the end of the frame, hence the ticks between such a call and its check.
 */
using Launcher;
using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher.Tests;

public sealed class WindowManagerTests : LauncherWorld
{
    [Fact]
    public void Without_the_ui_root_initialise_logs_and_every_show_reports_an_undefined_window()
    {
        LauncherMgr.Initialize();
        // With no root found, no window is registered, so the progress call fails at its implied
        // Show and logs the id instead of throwing.
        LauncherMgr.SetStageProgress(0.5f, "x");

        Assert.Contains("Failed to Find UIRoot. Please check the resource path", Log.Lines(LogLevel.Error));
        Assert.Contains("not define ui:UILoadUpdate", Log.Lines(LogLevel.Error));
        // Inactive objects are included so that a window created but left hidden would also be
        // caught.
        Assert.Empty(Scene.FindAllComponents<UIBase>(includeInactive: true));
    }

    [Fact]
    public void An_inactive_ui_root_is_not_found()
    {
        var canvas = CreateUiRoot();
        // Deactivated before Initialize runs, since the lookup happens there and must then fail
        // just as if the root were absent.
        canvas.SetActive(false);
        LauncherMgr.Initialize();
        Assert.Contains("Failed to Find UIRoot. Please check the resource path", Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Show_without_an_id_does_nothing(string? id)
    {
        InitializeLauncher();
        LauncherMgr.Show(id, "p");
        // Checks the whole log, not just errors: a missing id is ignored silently, unlike an
        // unknown one, which is reported.
        Assert.Empty(Log.Entries);
        Assert.Empty(Scene.FindAllComponents<UIBase>(includeInactive: true));
    }

    [Fact]
    public void Show_of_an_unregistered_id_logs_it_without_a_space()
    {
        InitializeLauncher();
        LauncherMgr.Show("UILogin");
        Assert.Equal(["not define ui:UILogin"], Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_window_is_created_once_under_the_root_stretched_and_sorting_by_its_own_order()
    {
        var root = InitializeLauncher();
        LauncherMgr.Show(UIDefine.UILoadUpdate, "a");
        var first = LoadingWindow;
        // Hidden from outside the manager, so the second Show has to reactivate the same instance
        // as well as pass it the new text.
        first.Owner.SetActive(false);
        LauncherMgr.Show(UIDefine.UILoadUpdate, "b");

        Assert.Same(first, LoadingWindow);
        Assert.True(first.Owner.ActiveSelf);
        Assert.Equal("b", Part<UiLabel>(first, "Label").Text);
        Assert.Single(Scene.FindAllComponents<UILoadUpdate>(includeInactive: true));
        Assert.Same(root.Transform, first.Transform.Parent);
        var rect = (UiRect)first.Transform;
        // A zero size delta together with a world rectangle of 1280 by 720 shows that the window
        // takes its size from the root by stretching, not from a fixed size of its own.
        Assert.Equal(System.Numerics.Vector2.Zero, rect.SizeDelta);
        Assert.Equal(new RectF(0, 0, 1280, 720), rect.WorldRect);
        Assert.True(first.Owner.GetComponent<UiCanvas>()!.OverrideSorting);
    }

    [Fact]
    public void Stage_progress_never_lowers_the_target_and_a_null_label_leaves_the_text()
    {
        InitializeLauncher();
        LauncherMgr.SetStageProgress(0.3f, "A");
        // The two arguments are handled apart: the lower progress is refused while its label still
        // lands.
        LauncherMgr.SetStageProgress(0.2f, "B");
        Assert.Equal(0.3f, LoadingWindow.TargetProgress);
        Assert.Equal("B", Part<UiLabel>(LoadingWindow, "Label").Text);

        LauncherMgr.SetStageProgress(-1f);
        Assert.Equal(0.3f, LoadingWindow.TargetProgress);
        Assert.Equal("B", Part<UiLabel>(LoadingWindow, "Label").Text);
        // Values above the range are clamped, so 1.7 becomes a full bar.
        LauncherMgr.SetStageProgress(1.7f);
        Assert.Equal(1f, LoadingWindow.TargetProgress);
    }

    /// <summary>
    /// NaN compares false with every number, so a stored NaN could defeat the rule that the target
    /// only rises. Positive infinity must be dropped too, not clamped to 1 the way 1.7 is.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Progress_that_is_not_a_finite_number_never_reaches_the_bar_and_later_values_still_move_it(float value)
    {
        InitializeLauncher();
        LauncherMgr.SetStageProgress(0.3f);
        LauncherMgr.SetStageProgress(value, "A");
        // A bad ratio drops the whole range value, so the target does not even move to the minimum
        // of 0.55, but the label is still applied.
        LauncherMgr.SetStageProgress(0.55f, 0.65f, value, "B");
        Assert.Equal(0.3f, LoadingWindow.TargetProgress);
        Assert.Equal("B", Part<UiLabel>(LoadingWindow, "Label").Text);

        // Shows that the stored target stayed usable after the bad values.
        LauncherMgr.SetStageProgress(0.6f);
        Assert.Equal(0.6f, LoadingWindow.TargetProgress);
    }

    /// <summary>
    /// The ratio is clamped to 0..1 before use: 0.55 + 0.1 * 0.5 = 0.6, a ratio of 2 gives 0.65 and
    /// -1 gives 0.55. A reversed range is not reordered: 0.8 - 0.2 * 0.5 = 0.7.
    /// </summary>
    [Theory]
    [InlineData(0.55f, 0.65f, 0.5f, 0.6f)]
    [InlineData(0.55f, 0.65f, 2f, 0.65f)]
    [InlineData(0.55f, 0.65f, -1f, 0.55f)]
    [InlineData(0.8f, 0.6f, 0.5f, 0.7f)]
    public void The_range_form_sets_min_plus_the_clamped_share_of_the_span(float min, float max, float ratio, float expected)
    {
        InitializeLauncher();
        LauncherMgr.SetStageProgress(min, max, ratio, "载入");
        Assert.Equal(expected, LoadingWindow.TargetProgress, 6);
        Assert.Equal("载入", Part<UiLabel>(LoadingWindow, "Label").Text);
    }

    [Fact]
    public void Game_init_phase_label_progress_and_version_calls_go_to_the_loading_window()
    {
        InitializeLauncher();
        LauncherMgr.EnterGameInitPhase();
        Assert.Equal(0.7f, LoadingWindow.TargetProgress);
        Assert.Equal("正在进入游戏...", Part<UiLabel>(LoadingWindow, "Label").Text);

        LauncherMgr.UpdateUIProgress(0.8f);
        // Lower than the 0.8 just set, so it must be ignored; this call follows the same rising
        // rule as SetStageProgress.
        LauncherMgr.UpdateUIProgress(0.75f);
        LauncherMgr.UpdateUILabel(null);
        Assert.Equal("正在进入游戏...", Part<UiLabel>(LoadingWindow, "Label").Text);
        LauncherMgr.UpdateUILabel("加载配置");
        // Hidden so that the final check can show RefreshVersion bringing the window back into
        // view.
        LoadingWindow.Owner.SetActive(false);
        LauncherMgr.RefreshVersion("1.0", "1.0.1");

        Assert.Equal(0.8f, LoadingWindow.TargetProgress);
        Assert.Equal("加载配置", Part<UiLabel>(LoadingWindow, "Label").Text);
        Assert.True(LoadingWindow.Owner.ActiveSelf);
    }

    [Fact]
    public void Hide_destroys_a_live_window_at_once_and_the_next_show_creates_a_new_one()
    {
        InitializeLauncher();
        // Neither call has a window to close; both must pass without an exception.
        LauncherMgr.Hide(UIDefine.UILoadUpdate);
        LauncherMgr.Hide(null);
        LauncherMgr.Show(UIDefine.UILoadUpdate);
        var first = LoadingWindow;

        LauncherMgr.Hide(UIDefine.UILoadUpdate);
        // No tick comes before this check: Hide destroys immediately, whereas HideAll waits for
        // the end of the frame.
        Assert.True(first.Owner.IsDestroyed);
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));

        LauncherMgr.Show(UIDefine.UILoadUpdate);
        Assert.NotSame(first, LoadingWindow);
    }

    /// <summary>
    /// "Active" here means created and not destroyed. Callers cannot take a non-null result to mean
    /// that the window is visible.
    /// </summary>
    [Fact]
    public void Get_active_ui_returns_a_window_someone_else_deactivated()
    {
        InitializeLauncher();
        LauncherMgr.Show(UIDefine.UILoadUpdate);
        LoadingWindow.Owner.SetActive(false);
        Assert.NotNull(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
    }

    [Fact]
    public void Hide_all_destroys_at_the_end_of_the_frame_and_keeps_the_launcher_ui_enabled()
    {
        InitializeLauncher();
        LauncherMgr.Show(UIDefine.UILoadUpdate);
        LauncherMgr.ShowMessageBox("x");
        var loading = LoadingWindow;
        var box = MessageBox;

        LauncherMgr.HideAll();
        // The windows vanish from view straight away, but their objects live until the frame ends,
        // so code still running in this frame can hold them.
        Assert.False(loading.Owner.ActiveSelf);
        Assert.False(loading.Owner.IsDestroyed);
        GameLoop.Tick(0.016f);
        Assert.True(loading.Owner.IsDestroyed);
        Assert.True(box.Owner.IsDestroyed);

        LauncherMgr.SetStageProgress(0.2f);
        Assert.NotSame(loading, LoadingWindow);
    }

    [Fact]
    public void A_second_initialise_destroys_the_windows_under_the_root_and_forgets_them()
    {
        var root = InitializeLauncher();
        LauncherMgr.Show(UIDefine.UILoadUpdate);
        LauncherMgr.ShowMessageBox("x");
        // A stray copy placed under the root by hand is cleared as well.
        var stray = Scene.Instantiate(ResourceFolder.Load("AssetLoad/UILoadTip")!);
        stray.Transform.SetParent(root.Transform);
        // Inactive and unknown to the manager, so the clean-up has to go by what lies under the
        // root and include hidden children, not just the windows it created.
        stray.SetActive(false);
        var loading = LoadingWindow;

        LauncherMgr.Initialize();
        // The manager forgets its windows inside Initialize, one step before the objects
        // themselves are gone.
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
        GameLoop.Tick(0.016f);
        Assert.True(loading.Owner.IsDestroyed);
        Assert.True(stray.IsDestroyed);
        Assert.Empty(Scene.FindAllComponents<UIBase>(includeInactive: true));

        LauncherMgr.Show(UIDefine.UILoadTip);
        LauncherMgr.Show(UIDefine.UILoadUpdate);
        // Both ids must still be registered after the second Initialize; a lost registration would
        // log this line.
        Assert.DoesNotContain(Log.Lines(LogLevel.Error), l => l.StartsWith("not define ui:"));
    }

    [Fact]
    public void After_the_launcher_phase_ends_ui_calls_are_ignored_until_an_initialise_finds_the_root()
    {
        InitializeLauncher();
        LauncherMgr.SetStageProgress(0.5f);
        var loading = LoadingWindow;
        LauncherMgr.EndLauncherPhase();
        GameLoop.Tick(0.016f);
        Assert.True(loading.Owner.IsDestroyed);
        // Taken after the phase has ended, so any line written by the ignored calls below changes
        // the count.
        var logged = Log.Entries.Count; // the end of the phase is logged once

        LauncherMgr.Show(UIDefine.UILoadUpdate, "x");
        LauncherMgr.SetStageProgress(0.6f, "y");
        LauncherMgr.SetStageProgress(0f, 1f, 0.5f);
        LauncherMgr.EnterGameInitPhase();
        LauncherMgr.ShowMessageBox("z", MessageShowType.TwoButton);
        LauncherMgr.UpdateUILabel("w");
        LauncherMgr.UpdateUIProgress(0.9f);
        LauncherMgr.RefreshVersion("1", "2");
        LauncherMgr.FinishLauncherPhase();
        Assert.Empty(Scene.FindAllComponents<UIBase>(includeInactive: true));
        Assert.Equal(logged, Log.Entries.Count);

        // The root outlives the phase, as only the windows under it are destroyed, so Initialize
        // can find it again and switch the calls back on.
        LauncherMgr.Initialize();
        LauncherMgr.SetStageProgress(0.6f, "y");
        LauncherMgr.ShowMessageBox("z");
        Assert.NotNull(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
        Assert.NotNull(LauncherMgr.GetActiveUI(UIDefine.UILoadTip));
    }

    [Fact]
    public void Finish_without_a_loading_window_ends_the_phase_at_once()
    {
        InitializeLauncher();
        LauncherMgr.ShowMessageBox("x");
        var box = MessageBox;
        // A message box alone has no bar to fill or fade, so there is nothing to wait for; the
        // tick only lets the end-of-frame destruction happen.
        LauncherMgr.FinishLauncherPhase();
        GameLoop.Tick(0.016f);

        Assert.True(box.Owner.IsDestroyed);
        LauncherMgr.SetStageProgress(0.2f);
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
    }

    [Fact]
    public void Finish_runs_the_bar_to_full_fades_and_then_closes_every_window_once()
    {
        InitializeLauncher();
        LauncherMgr.SetStageProgress(0.7f, "载入完成");
        // Gives the bar time to settle at 0.7, from where filling to 1 takes 39 frames.
        Frames(60);
        var loading = LoadingWindow;
        LauncherMgr.FinishLauncherPhase(0.3f);
        Assert.Equal("即将进入游戏...", Part<UiLabel>(loading, "Label").Text);
        Frames(10);
        // Still enabled while finishing: a later label lands, and a second finish replaces the completion.
        LauncherMgr.SetStageProgress(0.9f, "x");
        // Comes 10 frames into the fill and must not restart it. The label set just before is
        // overwritten again by the finishing text.
        LauncherMgr.FinishLauncherPhase(0.3f);
        Assert.Equal("即将进入游戏...", Part<UiLabel>(loading, "Label").Text);

        var frames = 0;
        // Watches the kept reference, because the manager stops returning the window once it is
        // closed. The limit of 200 keeps a stuck finish from looping forever.
        while (!loading.Owner.IsDestroyed && frames < 200)
        {
            GameLoop.Tick(1f / 60f);
            frames++;
        }
        // The frame that fills the bar is also the first of the fade, so the expected total is 28
        // + 18 or 19, that is 46 or 47.
        Assert.True(loading.Owner.IsDestroyed);
        // 29 more frames to fill from where it stood, then 18 or 19 of fade.
        Assert.InRange(frames, 40, 50);
        LauncherMgr.SetStageProgress(0.5f);
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
        Assert.Empty(Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_window_destroyed_behind_the_managers_back_is_not_live_any_more()
    {
        InitializeLauncher();
        LauncherMgr.SetStageProgress(0.4f);
        var old = LoadingWindow;
        // Bypasses the manager, which still holds its reference; it must notice the dead object by
        // itself and report no window.
        Scene.DestroyNow(old.Owner);

        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
        LauncherMgr.SetStageProgress(0.5f, "新");
        // The next progress call has to build a replacement instead of writing to the destroyed
        // window.
        Assert.NotSame(old, LoadingWindow);
        Assert.Equal(0.5f, LoadingWindow.TargetProgress);
        Assert.Empty(Log.Lines(LogLevel.Error));

        // Finish treats a dead loading window as none: the phase ends at once.
        Scene.DestroyNow(LoadingWindow.Owner);
        LauncherMgr.FinishLauncherPhase();
        LauncherMgr.SetStageProgress(0.6f);
        // Stays null because the phase is over: had Finish waited for a fade on the dead window,
        // the call above would have created a new one.
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
    }
}
