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
    public FrameAwaiter<T> GetAwaiter() => new(_wait);
}
