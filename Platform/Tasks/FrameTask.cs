using Plat.Engine;

namespace Plat.Tasks;

/// <summary>
/// Frame-driven waits and fire-and-forget starts. Everything here is for the main thread; waits are
/// counted and resumed at the task step of the frame loop.
/// </summary>
public static class FrameTask
{
    /// <summary>Resumes at the task step of the next frame.</summary>
    public static FrameAwaitable NextFrame() => new(new NextFrameWait());

    /// <summary>
    /// Resumes at the first task step at which the frame time added up since the call reaches
    /// <paramref name="length"/>. Scaled time stands still while the time scale is 0.
    /// </summary>
    public static FrameAwaitable Delay(TimeSpan length, TimeKind kind = TimeKind.Scaled) => new(new DelayWait(length, kind));

    /// <summary>
    /// As <see cref="Delay(TimeSpan, TimeKind)"/>, ended early by <paramref name="cancellationToken"/>:
    /// the result is true when the wait was cancelled (reported at the next task step), false when it ran
    /// its length. Cancellation never throws.
    /// </summary>
    public static FrameAwaitable<bool> Delay(TimeSpan length, TimeKind kind, CancellationToken cancellationToken) =>
        new(new CancellableDelayWait(length, kind, cancellationToken));

    /// <summary>Resumes at a task step, in a later frame, once <paramref name="operation"/> is done.</summary>
    public static FrameAwaitable WaitFor(IFrameOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return new(new OperationWait<IFrameOperation>(operation));
    }

    /// <summary>
    /// As <see cref="WaitFor(IFrameOperation)"/>, ending with the operation itself; an operation type builds
    /// its <c>GetAwaiter()</c> from this: <c>FrameTask.WaitFor(this).GetAwaiter()</c>.
    /// </summary>
    public static FrameAwaitable<TOperation> WaitFor<TOperation>(TOperation operation)
        where TOperation : class, IFrameOperation
    {
        ArgumentNullException.ThrowIfNull(operation);
        return new(new OperationWait<TOperation>(operation));
    }

    /// <summary>
    /// Lets a started task run on without being awaited. A failure is written to the engine log at
    /// once, with its full text, as an unobserved failure; it never stops the loop.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            ReportIfFailed(task);
            return;
        }
        // Synchronous continuation: the failure is logged in the same step that ended the task.
        task.ContinueWith(static t => ReportIfFailed(t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    /// <inheritdoc cref="Forget(Task)"/>
    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
            return;
        task.AsTask().Forget();
    }

    /// <inheritdoc cref="Forget(Task)"/>
    public static void Forget<T>(this ValueTask<T> task)
    {
        if (task.IsCompletedSuccessfully)
            return;
        task.AsTask().Forget();
    }

    /// <summary>A frame wait needs no watching: it ends on its own and cannot fail.</summary>
    public static void Forget(this FrameAwaitable awaitable)
    {
    }

    /// <inheritdoc cref="Forget(FrameAwaitable)"/>
    public static void Forget<T>(this FrameAwaitable<T> awaitable)
    {
    }

    private static void ReportIfFailed(Task task)
    {
        if (!task.IsFaulted || task.Exception is not { } aggregate)
            return;
        var flat = aggregate.Flatten();
        foreach (var ex in flat.InnerExceptions)
            EngineLog.Error("Unobserved task exception: " + ex);
    }
}
