using Launcher;
using Plat.Engine;
using Plat.Engine.UI;
using Plat.Framework;
using Plat.Packages;
using Procedure;

namespace HandOver.Tests;

/// <summary>The whole hand-over with the sample game logic: its events, the end of the launcher, the version written.</summary>
public sealed class GameStartTests : HandOverWorld
{
    private const string LastEnter = "GAME_VERSION_LAST_ENTER";

    public GameStartTests()
    {
        AddGameModules();
    }

    [Fact]
    public void The_game_reports_its_steps_finishes_and_shows_its_screen_with_the_package_version()
    {
        Start(PlayMode.Offline);
        RunUntilHandOver();
        Assert.False(Prefs.HasKey(LastEnter));

        var labels = new List<string>();
        void Note()
        {
            if (LoadingWindow is not null && (labels.Count == 0 || labels[^1] != WindowLabel))
                labels.Add(WindowLabel);
        }
        Note();
        GameLoop.Tick(0.05f);
        Assert.Equal(Version, Prefs.GetString(LastEnter)); // written in the frame after the hand-over
        Note();
        // The game logic's two package loads run off the frame thread: frames that stop the clock wait for them,
        // so no watchdog counts the wait.
        RunUntil(() =>
        {
            Note();
            return LoadingWindow is null || WindowLabel != "正在加载游戏数据...";
        }, tick: 0f);
        var frame = 0;
        while (LoadingWindow is not null && frame++ < 100)
        {
            Note();
            GameLoop.Tick(0.05f);
        }

        Assert.Equal(["正在加载游戏数据...", "正在准备游戏界面...", FinishLabel], labels);
        Assert.Null(LoadingWindow);
        var screen = Scene.FindByPath("GameScreen");
        Assert.NotNull(screen);
        Assert.Equal("资源版本 " + Version, screen.Transform.Find("Version")!.Owner.GetComponent<UiLabel>()!.Text);
        Assert.Equal("QUORVEL", screen.Transform.Find("Title")!.Owner.GetComponent<UiLabel>()!.Text);
        Assert.Equal(0, Resources.LoadedAssetCount());
        Assert.NotNull(Scene.FindByPath("EffectPreview"));
        Assert.Contains(Log.Lines(LogLevel.Info), l => l.StartsWith("[EffectTest] 播放特效 [1/", StringComparison.Ordinal));
        // The game logic outlines the test character every frame: twelve lines round its box.
        var lines = new List<DebugLine>();
        using (GameLoop.AddStep(FramePhase.Render, () => lines.AddRange(DebugLines.Current)))
            GameLoop.Tick(0.05f);
        Assert.Equal(12, lines.Count);
        var character = Scene.FindByPath("EffectPreview/Character")!.Transform.Position;
        Assert.Equal(character, lines.Aggregate(System.Numerics.Vector3.Zero, (sum, l) => sum + l.From + l.To) / 24, new Vec3Tolerance(1e-4f));
        Frames(1300);
        // This world ships no metadata modules; nothing else may fail.
        Assert.DoesNotContain(Log.Lines(LogLevel.Error), l => !l.StartsWith("Failed to load text asset 'Assets/AssetRaw/DLL/", StringComparison.Ordinal));
        Assert.False(Log.Contains(SilentWarning) || Log.Contains(UnfinishedWarning));
    }

    [Fact]
    public void A_finish_sent_inside_the_entry_call_ends_the_phase_at_once_and_the_version_is_still_written_a_frame_later()
    {
        Environment.SetEnvironmentVariable(ModeVariable, "FinishInside");
        Start(PlayMode.Offline);
        RunUntilHandOver();

        // The hand-over frame ran the entry call: the window already shows the finish.
        Assert.Equal(FinishLabel, WindowLabel);
        // Without a listener for the finish the phase is over, although the entry call has only
        // just returned.
        Assert.Equal(0, EventBus.ListenerCount(LauncherGameInitBridge.EvtFinish));
        Assert.False(Prefs.HasKey(LastEnter));
        GameLoop.Tick(0.05f);
        Assert.Equal(Version, Prefs.GetString(LastEnter));

        Frames(1300);
        Assert.Null(LoadingWindow);
        Assert.False(Log.Contains(SilentWarning) || Log.Contains(UnfinishedWarning));
        Assert.NotNull(Scene.FindByPath("GameScreen"));
    }

    [Fact]
    public void A_game_that_reports_progress_but_never_finishes_is_ended_at_60_seconds()
    {
        Environment.SetEnvironmentVariable(ModeVariable, "ProgressOnly");
        Start(PlayMode.Offline);
        RunUntilHandOver();
        // The game's loads run off the frame thread; frames that stop the clock wait for them.
        RunUntil(() => WindowLabel != "正在加载游戏数据...", tick: 0f);

        Frames(1199);
        Assert.Equal("正在准备游戏界面...", WindowLabel);
        Assert.False(Log.Contains(UnfinishedWarning));
        Frames(1);
        Assert.True(Log.Contains(UnfinishedWarning, LogLevel.Warning));
        Frames(30);
        Assert.Null(LoadingWindow);
    }
}
