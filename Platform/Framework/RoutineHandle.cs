using System.Collections;
using Plat.Tasks;

namespace Plat.Framework;

/// <summary>A started routine; done when it has run to its end, failed or been stopped.</summary>
public sealed class RoutineHandle : IFrameOperation
{
    private readonly Stack<IEnumerator> _frames = new(2);

    internal RoutineHandle(IEnumerator routine) => _frames.Push(routine);

    /// <inheritdoc/>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before its end.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>What the last step yielded, until the routine resumes.</summary>
    internal object? Waiting { get; private set; }

    /// <summary>The frame of the last step: a wait never ends in the frame it was yielded in.</summary>
    internal long StepFrame { get; private set; }

    internal void Stop()
    {
        if (IsDone)
            return;
        IsStopped = true;
        End();
    }

    internal bool CanResume(long frame)
    {
        if (IsDone || frame <= StepFrame)
            return false;
        return Waiting is not IFrameOperation op || op.IsDone;
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step(long frame)
    {
        StepFrame = frame;
        Waiting = null;
        while (!IsDone)
        {
            var current = _frames.Peek();
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch
            {
                End();
                throw;
            }
            if (IsDone)
                return; // stopped from inside its own step
            if (!moved)
            {
                _frames.Pop();
                if (_frames.Count == 0)
                    End();
                continue; // the outer routine goes on in the same frame, as a nested call would
            }
            if (current.Current is IEnumerator nested)
            {
                _frames.Push(nested);
                continue;
            }
            Waiting = current.Current;
            return;
        }
    }

    private void End()
    {
        IsDone = true;
        Waiting = null;
        _frames.Clear();
    }
}
