namespace Plat.Tasks;

/// <summary>
/// The main thread's context: awaits of ordinary tasks made by frame code resume at the task step,
/// on the main thread, instead of on a pool thread.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private FrameSynchronizationContext()
    {
    }

    /// <summary>The one context of the process.</summary>
    public static FrameSynchronizationContext Instance { get; } = new();

    /// <inheritdoc/>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        FrameScheduler.Post(d, state);
    }

    /// <summary>Runs at once on the main thread; a worker thread cannot block on the frame loop.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId != FrameScheduler.MainThreadId)
            throw new NotSupportedException("A worker thread cannot wait for the main thread; post the work instead.");
        d(state);
    }

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;
}
