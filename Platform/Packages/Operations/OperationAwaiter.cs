using System.Runtime.CompilerServices;

namespace Plat.Packages;

/// <summary>
/// Awaits an operation. It never reports completion to the compiler, so the continuation always goes
/// through the frame scheduler and resumes at the task step, even when the operation is already done.
/// </summary>
public readonly struct OperationAwaiter : INotifyCompletion
{
    private readonly Operation _operation;

    internal OperationAwaiter(Operation operation) => _operation = operation;

    /// <summary>Always false: resuming inside the awaiting call is what this awaiter exists to prevent.</summary>
    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => _operation.AddContinuation(continuation);

    public void GetResult()
    {
    }
}
