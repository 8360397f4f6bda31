/*
 * Holds the single procedure state machine and forwards calls to it; Initialize has to run before
 * StartProcedure, which otherwise throws, while the queries answer null, 0 or false until then.
 */
namespace Plat.Framework;

internal sealed class ProcedureModule(IFsmModule fsmModule) : IProcedureModule
{
    /// <summary>Name of the procedure state machine, as its error texts show it.</summary>
    internal const string FsmName = "Procedure";

    public ProcedureFsm? Fsm { get; private set; }

    public ProcedureState? CurrentProcedure => Fsm?.CurrentState;

    public float CurrentProcedureTime => Fsm?.CurrentStateTime ?? 0f;

    public void Initialize(IReadOnlyList<ProcedureState> procedures)
    {
        // Fsm is never cleared, so a second call throws even after the machine has been shut down.
        if (Fsm is not null)
            throw new InvalidOperationException("The procedure state machine is built already.");
        Fsm = fsmModule.CreateFsm(FsmName, procedures);
    }

    public void StartProcedure(Type procedureType) =>
        (Fsm ?? throw new InvalidOperationException("The procedure state machine is not built.")).Start(procedureType);

    public bool HasProcedure(Type procedureType) => Fsm?.HasState(procedureType) ?? false;

    /// <summary>
    /// Matches the exact type: asking for a base class of a listed state gives null.
    /// </summary>
    public ProcedureState? GetProcedure(Type procedureType) => Fsm?.States.FirstOrDefault(s => s.GetType() == procedureType);
}
