using System.Collections;

namespace Plat.Framework;

/// <summary>The framework's routine runner: stepwise routines resumed at the Routines phase of the frame.</summary>
public interface IUpdateDriver
{
    /// <summary>
    /// Starts a routine: its first step runs inside this call. A step that yields null resumes in the next
    /// frame; one that yields an <see cref="Plat.Tasks.IFrameOperation"/> (a routine handle too) resumes in a
    /// later frame once it is done; one that yields an <see cref="IEnumerator"/> runs it as a nested routine.
    /// An exception ends the routine and is logged.
    /// </summary>
    RoutineHandle StartRoutine(IEnumerator routine);

    /// <summary>Stops a routine; it is not resumed again. Nothing for a routine that has ended.</summary>
    void StopRoutine(RoutineHandle handle);

    /// <summary>Stops every running routine.</summary>
    void StopAllRoutines();

    /// <summary>Number of routines still running.</summary>
    int RunningCount { get; }
}
