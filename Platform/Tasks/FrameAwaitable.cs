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
    public FrameAwaiter GetAwaiter() => new(_wait);
}
