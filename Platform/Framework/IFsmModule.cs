namespace Plat.Framework;

/// <summary>The state-machine module: keeps the state machines by name and updates them every frame.</summary>
public interface IFsmModule
{
    /// <summary>Number of state machines.</summary>
    int Count { get; }

    /// <summary>Builds a machine from its states and runs their init hooks in order.</summary>
    /// <exception cref="InvalidOperationException">A machine of that name exists already.</exception>
    ProcedureFsm CreateFsm(string name, IReadOnlyList<ProcedureState> states);

    /// <summary>The machine of that name, or null.</summary>
    ProcedureFsm? GetFsm(string name);

    /// <summary>Shuts the machine down and forgets it; false when there was none.</summary>
    bool DestroyFsm(string name);
}
