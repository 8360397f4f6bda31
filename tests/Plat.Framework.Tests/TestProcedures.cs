/*
 * Supplies procedures that record their life cycle for the state machine tests. RecordingProcedure
 * writes an entry to HookLog.Calls from its constructor and from each hook, and the empty
 * subclasses only give it different type names. The log is static, so a test must clear it before
 * it starts.
 */
namespace Plat.Framework.Tests.Fixtures;

/// <summary>Hook calls of the test procedures, in order, as "Type.hook".</summary>
public static class HookLog
{
    public static readonly List<string> Calls = new();

    /// <summary>What a procedure does in its next update; null for nothing.</summary>
    public static Action<ProcedureFsm, ProcedureState>? OnUpdateAction;
}

public abstract class RecordingProcedure : ProcedureState
{
    /// <summary>
    /// GetType returns the most derived type even while the base constructor runs, so creating a
    /// ProcA logs "ProcA.ctor".
    /// </summary>
    protected RecordingProcedure() => HookLog.Calls.Add(GetType().Name + ".ctor");

    protected override void OnInit(ProcedureFsm owner) => HookLog.Calls.Add(GetType().Name + ".init");

    protected override void OnEnter(ProcedureFsm owner) => HookLog.Calls.Add(GetType().Name + ".enter");

    protected override void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
        // Logged before the action runs, so a state change made by the action appears after this
        // update.
        HookLog.Calls.Add(GetType().Name + ".update");
        HookLog.OnUpdateAction?.Invoke(owner, this);
    }

    protected override void OnLeave(ProcedureFsm owner, bool isShutdown) => HookLog.Calls.Add(GetType().Name + ".leave(" + isShutdown + ")");

    protected override void OnDestroy(ProcedureFsm owner) => HookLog.Calls.Add(GetType().Name + ".destroy");

    /// <summary>
    /// Opens the inherited ChangeState to tests, which call it from OnUpdateAction or directly on a
    /// state.
    /// </summary>
    public void Change<T>(ProcedureFsm owner) where T : ProcedureState => ChangeState<T>(owner);

    public void Change(ProcedureFsm owner, Type type) => ChangeState(owner, type);
}

public sealed class ProcA : RecordingProcedure;

public sealed class ProcB : RecordingProcedure;

public sealed class ProcC : RecordingProcedure;

/// <summary>Never listed: changes to it must fail.</summary>
public sealed class ProcUnlisted : RecordingProcedure;
