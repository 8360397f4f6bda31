using System.Runtime.ExceptionServices;
using Plat.Engine;

namespace Plat.Tasks;

/// <summary>
/// One wait of frame code: polled at the task step of every frame after the one it began in, and
/// resumed there once done. Never resumed inside the call that awaited it.
/// </summary>
internal abstract class FrameWait : IAwaitSource
{
    private Action? _continuation;
    private ExceptionDispatchInfo? _error;

    protected FrameWait()
    {
        StartFrame = FrameTime.FrameCount;
        FrameWaits.Add(this);
    }

    /// <summary>The frame in which the wait began; its own task step does not count.</summary>
    internal long StartFrame { get; }

    internal bool IsDone { get; private set; }

    /// <summary>Called once per task step while waiting; true when the wait is over.</summary>
    internal abstract bool Poll();

    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (IsDone)
        {
            // Awaited after it ended: still resume at a task step, never inline.
            FrameScheduler.Post(continuation);
            return;
        }
        if (_continuation is not null)
            throw new InvalidOperationException("A frame awaitable can be awaited only once.");
        _continuation = continuation;
    }

    internal void Fail(Exception ex) => _error = ExceptionDispatchInfo.Capture(ex);

    internal void Finish()
    {
        IsDone = true;
        var c = _continuation;
        _continuation = null;
        c?.Invoke();
    }

    public void ThrowIfFailed()
    {
        if (!IsDone)
            throw new InvalidOperationException("The wait has not ended yet; await it instead of reading its result.");
        _error?.Throw();
    }
}

/// <summary>A wait that ends with a value.</summary>
internal abstract class FrameWait<T> : FrameWait, IAwaitSource<T>
{
    public T Result { get; set; } = default!;
}
