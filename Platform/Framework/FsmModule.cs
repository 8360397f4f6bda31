/*
 * Keeps uniquely named state machines and updates them in creation order. The list is the record,
 * and the array is rebuilt after each change so that Update can walk it while machines are created
 * or destroyed.
 */
namespace Plat.Framework;

internal sealed class FsmModule : IFsmModule, IUpdatableModule, IDisposable
{
    private readonly List<ProcedureFsm> _machines = new();
    private ProcedureFsm[] _snapshot = [];

    public int Priority => 1;

    public int Count => _machines.Count;

    public ProcedureFsm CreateFsm(string name, IReadOnlyList<ProcedureState> states)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GetFsm(name) is not null)
            throw new InvalidOperationException($"A state machine named '{name}' exists already.");
        var fsm = new ProcedureFsm(name, states);
        // The machine is registered before Init, so code run there can already find it by name; if
        // Init throws, the registration is undone.
        _machines.Add(fsm);
        _snapshot = _machines.ToArray();
        try
        {
            fsm.Init();
        }
        catch
        {
            _machines.Remove(fsm);
            _snapshot = _machines.ToArray();
            throw;
        }
        return fsm;
    }

    public ProcedureFsm? GetFsm(string name) => _machines.Find(m => m.Name == name);

    public bool DestroyFsm(string name)
    {
        var fsm = GetFsm(name);
        if (fsm is null)
            return false;
        // Removal comes before Shutdown, so the name is already free while the machine shuts down.
        _machines.Remove(fsm);
        _snapshot = _machines.ToArray();
        fsm.Shutdown();
        return true;
    }

    public void Update(float elapsed, float realElapsed)
    {
        foreach (var m in _snapshot)
            m.Update(elapsed, realElapsed);
    }

    public void Dispose()
    {
        _machines.Clear();
        _snapshot = [];
    }
}
