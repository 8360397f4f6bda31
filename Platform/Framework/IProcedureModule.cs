namespace Plat.Framework;

/// <summary>The procedure manager: owns the procedure state machine of the run.</summary>
public interface IProcedureModule
{
    /// <summary>The procedure state machine; null until <see cref="Initialize"/>.</summary>
    ProcedureFsm? Fsm { get; }

    /// <summary>The current procedure, or null.</summary>
    ProcedureState? CurrentProcedure { get; }

    /// <summary>Scaled seconds spent in the current procedure.</summary>
    float CurrentProcedureTime { get; }

    /// <summary>Builds the state machine from the procedures; their init hooks run in list order.</summary>
    /// <exception cref="InvalidOperationException">The machine exists already.</exception>
    void Initialize(IReadOnlyList<ProcedureState> procedures);

    /// <summary>Enters the first procedure.</summary>
    void StartProcedure(Type procedureType);

    /// <summary>Whether a procedure of that type is one of the machine's.</summary>
    bool HasProcedure(Type procedureType);

    /// <summary>The machine's procedure of that type, or null.</summary>
    ProcedureState? GetProcedure(Type procedureType);
}
