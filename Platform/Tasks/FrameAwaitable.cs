using System.Runtime.CompilerServices;

namespace Plat.Tasks;

/// <summary>
/// A wait driven by the frame loop (<see cref="FrameTask.NextFrame"/>, <see cref="FrameTask.Delay(TimeSpan, TimeKind)"/>,
/// <see cref="FrameTask.WaitFor(IFrameOperation)"/>). Awaiting it always resumes at a task step on the main
/// thread, never inside the awaiting call. Await it once. Routines may yield it.
/// </summary>
public readonly struct FrameAwaitable : IFrameOperation
{
    private readonly FrameWait? _wait;

    internal FrameAwaitable(FrameWait wait) => _wait = wait;

    /// <summary>True once the wait has ended.</summary>
    public bool IsDone => _wait?.IsDone ?? true;

    /// <summary>The awaiter the compiler uses.</summary>
    public Awaiter GetAwaiter() => new(_wait);

    /// <summary>Awaiter of <see cref="FrameAwaitable"/>.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameWait? _wait;

        internal Awaiter(FrameWait? wait) => _wait = wait;

        /// <summary>Always false: the continuation goes through the task step even when the wait has ended.</summary>
        public bool IsCompleted => false;

        /// <summary>Ends the await; rethrows a failure of the awaited operation.</summary>
        public void GetResult() => _wait?.ThrowIfNotDoneOrFailed();

        /// <inheritdoc/>
        public void OnCompleted(Action continuation) => Register(continuation);

        /// <inheritdoc/>
        public void UnsafeOnCompleted(Action continuation) => Register(continuation);

        private void Register(Action continuation)
        {
            if (_wait is null)
                FrameScheduler.Post(continuation);
            else
                _wait.SetContinuation(continuation);
        }
    }
}
