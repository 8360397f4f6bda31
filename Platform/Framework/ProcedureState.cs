namespace Plat.Framework;

/// <summary>
/// A state of the procedure state machine. The machine calls the hooks on the main thread; their bodies
/// here do nothing, so an override may call them or not.
/// </summary>
public abstract class ProcedureState
{
    /// <summary>Once, when the state machine is built, in the order the states are listed.</summary>
    protected internal virtual void OnInit(ProcedureFsm owner)
    {
    }

    /// <summary>Each time the machine changes to this state.</summary>
    protected internal virtual void OnEnter(ProcedureFsm owner)
    {
    }

    /// <summary>Every frame while this state is current: scaled and real seconds of the frame.</summary>
    protected internal virtual void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
    }

    /// <summary>When the machine changes away from this state (false) or shuts down (true).</summary>
    protected internal virtual void OnLeave(ProcedureFsm owner, bool isShutdown)
    {
    }

    /// <summary>Once, when the machine is destroyed.</summary>
    protected internal virtual void OnDestroy(ProcedureFsm owner)
    {
    }

    /// <summary>Changes <paramref name="owner"/> to its state of type <typeparamref name="T"/>; see <see cref="ChangeState(ProcedureFsm, Type)"/>.</summary>
    protected void ChangeState<T>(ProcedureFsm owner) where T : ProcedureState => ChangeState(owner, typeof(T));

    /// <summary>
    /// Synchronously: the current state's leave hook, the time in state reset to 0, the target made
    /// current, its enter hook; then the call returns.
    /// </summary>
    /// <exception cref="ArgumentNullException">No owner.</exception>
    /// <exception cref="InvalidOperationException">The machine has no state of that type; nothing changes and no hook runs.</exception>
    protected void ChangeState(ProcedureFsm owner, Type stateType)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(stateType);
        owner.ChangeState(stateType);
    }
}
