using Plat.Engine;

namespace Plat.Tasks;

/// <summary>
/// The main thread's queue of continuations, drained at the task step of each frame. Work posted during
/// a drain waits for the next frame, so nothing ever resumes inside the call that awaited it.
/// Posting is thread-safe: worker threads hand results to the main thread through it.
/// </summary>
public static class FrameScheduler
{
    private readonly record struct WorkItem(Action? Action, SendOrPostCallback? Callback, object? State)
    {
        public void Run()
        {
            if (Action is not null)
                Action();
            else
                Callback!(State);
        }
    }

    private static readonly object Gate = new();
    private static List<WorkItem> _pending = new();
    private static List<WorkItem> _running = new();

    /// <summary>Drops what the disposed world posted and left waiting.</summary>
    internal static void Reset()
    {
        lock (Gate)
            _pending.Clear();
        FrameWaits.Clear();
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread at the next task step.</summary>
    public static void Post(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        lock (Gate)
            _pending.Add(new WorkItem(continuation, null, null));
    }

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        lock (Gate)
            _pending.Add(new WorkItem(null, callback, state));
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

    /// <summary>The thread that runs the loop's task step (the main thread).</summary>
    internal static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>Installs the main-thread context on the calling thread, which becomes the main thread.</summary>
    public static void InstallContext()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        if (SynchronizationContext.Current != FrameSynchronizationContext.Instance)
            SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
    }

    internal static void Drain()
    {
        InstallContext();
        lock (Gate)
            (_pending, _running) = (_running, _pending);
        try
        {
            foreach (var item in _running)
            {
                try
                {
                    item.Run();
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
        FrameWaits.Tick();
    }
}
