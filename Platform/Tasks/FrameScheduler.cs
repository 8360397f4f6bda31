using Plat.Engine;

namespace Plat.Tasks;

/// <summary>
/// The main thread's queue of continuations, drained at the task step of each frame. Work posted during
/// a drain waits for the next frame, so nothing ever resumes inside the call that awaited it.
/// Posting is thread-safe: worker threads hand results to the main thread through it.
/// </summary>
public static class FrameScheduler
{
    private static readonly object Gate = new();
    private static List<Action> _pending = new();
    private static List<Action> _running = new();

    static FrameScheduler()
    {
        Install();
        GameLoop.WorldReset += () =>
        {
            lock (Gate)
                _pending.Clear();
            Install();
        };
    }

    private static void Install() => GameLoop.AddStep(FramePhase.Tasks, Drain, order: -100);

    /// <summary>Makes sure the scheduler's step is part of the loop (it installs itself on first use).</summary>
    public static void EnsureInstalled()
    {
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread at the next task step.</summary>
    public static void Post(Action continuation)
    {
        lock (Gate)
            _pending.Add(continuation);
    }

    /// <summary>Continuations waiting for the next task step.</summary>
    public static int PendingCount
    {
        get
        {
            lock (Gate)
                return _pending.Count;
        }
    }

    private static void Drain()
    {
        lock (Gate)
            (_pending, _running) = (_running, _pending);
        try
        {
            foreach (var a in _running)
            {
                try
                {
                    a();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }
}
