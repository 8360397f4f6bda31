using System.Runtime.CompilerServices;

namespace Plat.Tasks;

/// <summary>What a <see cref="FrameAwaiter"/> waits on: frame waits, package operations.</summary>
public interface IAwaitSource
{
    /// <summary>Takes the continuation; it runs on the main thread at a later frame step, never inline.</summary>
    void OnCompleted(Action continuation);

    /// <summary>Rethrows what made the awaited work fail, if anything; throws when the work has not ended and cannot say yet.</summary>
    void ThrowIfFailed();
}

/// <summary>An <see cref="IAwaitSource"/> that ends with a value.</summary>
public interface IAwaitSource<out T> : IAwaitSource
{
    T Result { get; }
}

/// <summary>
/// The awaiter of everything frame code awaits. It never completes synchronously: the continuation goes
/// through a frame step even when the work has ended. Without a source it resumes at the next task step.
/// </summary>
public readonly struct FrameAwaiter : ICriticalNotifyCompletion
{
    private readonly IAwaitSource? _source;

    public FrameAwaiter(IAwaitSource? source) => _source = source;

    /// <summary>Always false: resuming inside the awaiting call is what this awaiter exists to prevent.</summary>
    public bool IsCompleted => false;

    /// <summary>Ends the await; rethrows a failure of the awaited work.</summary>
    public void GetResult() => _source?.ThrowIfFailed();

    /// <inheritdoc/>
    public void OnCompleted(Action continuation) => Register(_source, continuation);

    /// <inheritdoc/>
    public void UnsafeOnCompleted(Action continuation) => Register(_source, continuation);

    internal static void Register(IAwaitSource? source, Action continuation)
    {
        if (source is null)
            FrameScheduler.Post(continuation);
        else
            source.OnCompleted(continuation);
    }
}

/// <summary>The <see cref="FrameAwaiter"/> of work that ends with a value.</summary>
public readonly struct FrameAwaiter<T> : ICriticalNotifyCompletion
{
    private readonly IAwaitSource<T>? _source;

    public FrameAwaiter(IAwaitSource<T>? source) => _source = source;

    /// <inheritdoc cref="FrameAwaiter.IsCompleted"/>
    public bool IsCompleted => false;

    /// <summary>The value the work ended with; rethrows its failure.</summary>
    public T GetResult()
    {
        if (_source is null)
            return default!;
        _source.ThrowIfFailed();
        return _source.Result;
    }

    /// <inheritdoc/>
    public void OnCompleted(Action continuation) => FrameAwaiter.Register(_source, continuation);

    /// <inheritdoc/>
    public void UnsafeOnCompleted(Action continuation) => FrameAwaiter.Register(_source, continuation);
}
