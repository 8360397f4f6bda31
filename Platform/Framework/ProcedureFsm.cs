namespace Plat.Framework;

/// <summary>The procedure state machine: a fixed set of states, one instance per type, one current state.</summary>
public sealed class ProcedureFsm
{
    private readonly ProcedureState[] _states;

    internal ProcedureFsm(string name, IReadOnlyList<ProcedureState> states)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0)
            throw new ArgumentException($"State machine '{name}' needs at least one state.", nameof(states));
        var seen = new HashSet<Type>();
        foreach (var s in states)
        {
            ArgumentNullException.ThrowIfNull(s, nameof(states));
            if (!seen.Add(s.GetType()))
                throw new ArgumentException($"State machine '{name}' has the state '{s.GetType().FullName}' twice.", nameof(states));
        }
        Name = name;
        _states = states.ToArray();
    }

    /// <summary>The machine's name, used in its error texts.</summary>
    public string Name { get; }

    /// <summary>The states, in the order they were given.</summary>
    public IReadOnlyList<ProcedureState> States => _states;

    /// <summary>The current state; null before the first state is entered and after shutdown.</summary>
    public ProcedureState? CurrentState { get; private set; }

    /// <summary>Scaled seconds since the current state was entered.</summary>
    public float CurrentStateTime { get; private set; }

    /// <summary>True once <see cref="Shutdown"/> has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the machine has a state of <paramref name="stateType"/>.</summary>
    public bool HasState(Type stateType) => Find(stateType) is not null;

    /// <summary>The machine's state of type <typeparamref name="T"/>, or null.</summary>
    public T? GetState<T>() where T : ProcedureState => (T?)Find(typeof(T));

    /// <summary>Runs every state's init hook, in order.</summary>
    internal void Init()
    {
        foreach (var s in _states)
            s.OnInit(this);
    }

    /// <summary>Enters the first state; the same change as a state asks for, from no current state.</summary>
    public void Start(Type stateType)
    {
        ArgumentNullException.ThrowIfNull(stateType);
        if (CurrentState is not null)
            throw new InvalidOperationException($"State machine '{Name}' is running already.");
        ChangeState(stateType);
    }

    /// <summary>One frame of the current state; nothing while no state is current.</summary>
    public void Update(float elapsed, float realElapsed)
    {
        if (CurrentState is not { } current || IsDestroyed)
            return;
        CurrentStateTime += elapsed;
        current.OnUpdate(this, elapsed, realElapsed);
    }

    /// <summary>The current state's leave hook (shutting down), then every state's destroy hook.</summary>
    public void Shutdown()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        var current = CurrentState;
        current?.OnLeave(this, true);
        CurrentState = null;
        CurrentStateTime = 0;
        foreach (var s in _states)
            s.OnDestroy(this);
    }

    internal void ChangeState(Type stateType)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"State machine '{Name}' has been shut down.");
        var target = Find(stateType)
            ?? throw new InvalidOperationException($"State machine '{Name}' can not change state to '{stateType.FullName}', which is not one of its states.");
        CurrentState?.OnLeave(this, false);
        CurrentStateTime = 0;
        CurrentState = target;
        target.OnEnter(this);
    }

    private ProcedureState? Find(Type stateType)
    {
        foreach (var s in _states)
        {
            if (s.GetType() == stateType)
                return s;
        }
        return null;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({CurrentState?.GetType().FullName ?? "no state"})";
}
