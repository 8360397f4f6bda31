/*
 * Runs the first step of a routine inside the call that starts it, then resumes it from a tick the
 * constructor adds to the current world's schedule. Stopping only marks a handle done; the next
 * tick drops it from the list. An exception ends the routine that threw it and is logged, and the
 * others go on.
 */
using System.Collections;
using Plat.Engine;

namespace Plat.Framework;

/// <summary>Runs routines at the Routines phase of every frame.</summary>
internal sealed class UpdateDriver : IUpdateDriver, IDisposable
{
    private readonly List<RoutineHandle> _running = new();
    private readonly IDisposable _step;

    public UpdateDriver() => _step = World.Current.Schedule.Add(FrameStep.Routines, "UpdateDriver.Tick", Tick);

    /// <summary>
    /// Still counts a stopped routine until the next tick removes it.
    /// </summary>
    public int RunningCount => _running.Count;

    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(routine);
        try
        {
            handle.Step(FrameTime.FrameCount);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        // A routine that finished, threw or was stopped during its first step is done already and
        // never enters the list.
        if (!handle.IsDone)
            _running.Add(handle);
        return handle;
    }

    public void StopRoutine(RoutineHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in _running)
            r.Stop();
    }

    private void Tick()
    {
        var frame = FrameTime.FrameCount;
        // Survivors slide down over finished entries; kept never passes i, so no unread handle is
        // overwritten. With three routines and the second done, kept ends at 2 and one entry is
        // cut.
        var kept = 0;
        // Routines started by a step land at the end of the list; their step frame is this one, so they
        // are kept without being resumed.
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.CanResume(frame))
            {
                try
                {
                    r.Step(frame);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
            if (!r.IsDone)
                _running[kept++] = r;
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    public void Dispose()
    {
        StopAllRoutines();
        _running.Clear();
        _step.Dispose();
    }
}
