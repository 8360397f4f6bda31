using System.Runtime.CompilerServices;

namespace Plat.Tasks;

/// <summary>
/// A frame-driven wait that ends with a value (for example the cancelled flag of a delay). Resumes at a
/// task step on the main thread, never inside the awaiting call. Await it once.
/// </summary>
public readonly struct FrameAwaitable<T> : IFrameOperation
{
    private readonly FrameWait<T>? _wait;

    internal FrameAwaitable(FrameWait<T> wait) => _wait = wait;

    /// <summary>True once the wait has ended.</summary>
    public bool IsDone => _wait?.IsDone ?? true;

    /// <summary>The awaiter the compiler uses.</summary>
    public Awaiter GetAwaiter() => new(_wait);

    /// <summary>Awaiter of <see cref="FrameAwaitable{T}"/>.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameWait<T>? _wait;

        internal Awaiter(FrameWait<T>? wait) => _wait = wait;

        /// <summary>Always false: the continuation goes through the task step even when the wait has ended.</summary>
        public bool IsCompleted => false;

        /// <summary>The value the wait ended with; rethrows a failure of the awaited operation.</summary>
        public T GetResult()
        {
            if (_wait is null)
                return default!;
            _wait.ThrowIfNotDoneOrFailed();
            return _wait.Result;
        }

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
