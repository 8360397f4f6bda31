namespace Plat.Packages;

/// <summary>
/// A resource operation: it starts processing, ends succeeded or failed with an error text, and is
/// finished on the main thread in the package step of a frame. A routine may yield it to wait for its end.
/// </summary>
public class Operation : Plat.Tasks.IFrameOperation, Plat.Tasks.IAwaitSource
{
    private List<Action>? _continuations;

    internal Operation() => Status = OpStatus.Processing;

    /// <summary>Processing until the operation ends; then succeeded or failed.</summary>
    public OpStatus Status { get; private set; }

    /// <summary>Why it failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>True once the operation has succeeded or failed.</summary>
    public bool IsDone => Status is OpStatus.Succeeded or OpStatus.Failed;

    private Action<Operation>? _completed;

    /// <summary>Runs once when the operation ends, on the main thread in the package step; at once when it already has.</summary>
    public event Action<Operation>? Completed
    {
        add
        {
            if (value is null)
                return;
            if (IsDone)
                Invoke(value);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Awaiting resumes at the task step of a frame, never inside the awaiting call.</summary>
    public Plat.Tasks.FrameAwaiter GetAwaiter() => new(this);

    void Plat.Tasks.IAwaitSource.OnCompleted(Action continuation) => AddContinuation(continuation);

    // A failed operation reports through its status and error text; awaiting it never throws.
    void Plat.Tasks.IAwaitSource.ThrowIfFailed()
    {
    }

    internal void Succeed() => Finish(OpStatus.Succeeded, "");

    internal void Fail(string error) => Finish(OpStatus.Failed, error ?? "");

    internal void AddContinuation(Action continuation)
    {
        if (IsDone)
        {
            Plat.Tasks.FrameScheduler.Post(continuation);
            return;
        }
        (_continuations ??= new()).Add(continuation);
    }

    private void Finish(OpStatus status, string error)
    {
        if (IsDone)
            return;
        Error = error;
        Status = status;
        var continuations = _continuations;
        _continuations = null;
        if (continuations is not null)
        {
            foreach (var c in continuations)
                Plat.Tasks.FrameScheduler.Post(c);
        }
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
            return;
        foreach (var h in handlers.GetInvocationList())
            Invoke((Action<Operation>)h);
    }

    private void Invoke(Action<Operation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            Plat.Engine.EngineLog.Exception(ex);
        }
    }

    internal static Operation Failed(string error)
    {
        var op = new Operation();
        op.Fail(error);
        return op;
    }
}
