namespace Plat.Tasks;

/// <summary>
/// Work that finishes in some later frame (a package operation, a download, a routine). Awaits and
/// routines poll <see cref="IsDone"/> on the main thread; see <see cref="FrameTask.WaitFor{TOperation}(TOperation)"/>.
/// </summary>
public interface IFrameOperation
{
    /// <summary>True once the operation has ended, whether it succeeded or failed.</summary>
    bool IsDone { get; }
}
