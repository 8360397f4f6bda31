namespace Plat.Tasks;

/// <summary>Ends at the first task step, in a later frame, at which the operation is done.</summary>
internal sealed class OperationWait<TOperation>(TOperation operation) : FrameWait<TOperation>
    where TOperation : IFrameOperation
{
    internal override bool Poll()
    {
        if (!operation.IsDone)
            return false;
        Result = operation;
        return true;
    }
}
