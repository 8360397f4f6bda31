using Launcher;
using Plat.Engine;
using Plat.Framework;
using Plat.Tasks;

namespace Procedure;

/// <summary>
/// Hands the loading window over to the game logic: follows its start-up events on the loading bar and
/// closes the launcher when it finishes, or on its own when the game logic stays silent for 10 seconds
/// or has not finished 60 seconds after the hand-over.
/// </summary>
public static class LauncherGameInitBridge
{
    /// <summary>Sent by the game logic with the bar's absolute fraction and a label.</summary>
    public const string EvtProgress = "Launcher.GameInitProgress";

    /// <summary>Sent by the game logic, without arguments, once its start-up is complete.</summary>
    public const string EvtFinish = "Launcher.GameInitFinish";

    private const float FirstEventTimeoutSeconds = 10f;
    private const float FinishTimeoutSeconds = 60f;
    private const float FadeSeconds = 0.3f;

    private static bool _active;
    private static bool _receivedAny;
    private static CancellationTokenSource? _watchdogCts;

    // A fresh engine world has no launcher windows and no listeners: nothing of an earlier run may fire in it.
    internal static void Reset()
    {
        Stop();
        _receivedAny = false;
    }

    /// <summary>Starts listening for the game logic's events and starts the watchdog; a second call starts afresh.</summary>
    public static void Begin()
    {
        Stop();
        _active = true;
        _receivedAny = false;
        EventBus.AddListener(EvtProgress, OnProgress);
        EventBus.AddListener(EvtFinish, OnFinish);
        LauncherMgr.EnterGameInitPhase();
        _watchdogCts = new CancellationTokenSource();
        RunWatchdog(_watchdogCts.Token).Forget();
    }

    private static void Stop()
    {
        if (_active)
        {
            EventBus.RemoveListener(EvtProgress, OnProgress);
            EventBus.RemoveListener(EvtFinish, OnFinish);
        }
        _active = false;
        if (_watchdogCts is { } cts)
        {
            _watchdogCts = null;
            cts.Cancel();
            cts.Dispose();
        }
    }

    private static void OnProgress(float progress, string label)
    {
        if (!_active)
            return;
        _receivedAny = true;
        LauncherMgr.SetStageProgress(progress, label);
    }

    private static void OnFinish()
    {
        if (!_active)
            return;
        Stop();
        LauncherMgr.FinishLauncherPhase(FadeSeconds);
    }

    private static async Task RunWatchdog(CancellationToken token)
    {
        if (await FrameTask.Delay(TimeSpan.FromSeconds(FirstEventTimeoutSeconds), TimeKind.Unscaled, token))
            return;
        if (!_active)
            return;
        if (!_receivedAny)
        {
            Log.Warning("[LauncherGameInitBridge] {0}s 内未收到热更初始化进度，按旧热更 DLL 处理，结束 loading", FirstEventTimeoutSeconds);
            OnFinish();
            return;
        }
        if (await FrameTask.Delay(TimeSpan.FromSeconds(FinishTimeoutSeconds - FirstEventTimeoutSeconds), TimeKind.Unscaled, token))
            return;
        if (_active)
        {
            Log.Warning("[LauncherGameInitBridge] 游戏初始化 {0}s 未完成，强制结束 loading", FinishTimeoutSeconds);
            OnFinish();
        }
    }
}
