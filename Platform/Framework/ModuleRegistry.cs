using Plat.Engine;

namespace Plat.Framework;

/// <summary>
/// One world's modules: created on the first request from the factories <see cref="Modules"/> knows,
/// updated by priority at the modules step, disposed with the world.
/// </summary>
public sealed class ModuleRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _instances = new();
    private readonly List<Type> _creating = new();
    // Entries are objects, not tuples: the list's code over a reference type is compiled ahead of time,
    // over a struct it would be compiled when the first module is made, on the start-up path.
    private readonly List<Updatable> _updatables = new();
    private IUpdatableModule[] _updateOrder = [];
    private long _seq;

    /// <summary>The module of <typeparamref name="T"/>, created on the first request.</summary>
    /// <exception cref="InvalidOperationException">No factory is known for <typeparamref name="T"/>.</exception>
    public T Get<T>() where T : class
    {
        var type = typeof(T);
        if (_instances.TryGetValue(type, out var existing))
            return (T)existing;
        if (!Modules.Factories.TryGetValue(type, out var factory))
            throw new InvalidOperationException($"No module is known for '{type.FullName}': register a factory with Modules.RegisterFactory<{type.Name}>().");
        if (_creating.Contains(type))
            throw new InvalidOperationException($"Module '{type.FullName}' asks for itself while it is created: {string.Join(" -> ", _creating.Select(t => t.Name))} -> {type.Name}.");
        _creating.Add(type);
        object created;
        try
        {
            created = factory() ?? throw new InvalidOperationException($"The factory of module '{type.FullName}' returned null.");
        }
        finally
        {
            _creating.Remove(type);
        }
        if (created is not T typed)
            throw new InvalidOperationException($"The factory of module '{type.FullName}' returned a '{created.GetType().FullName}'.");
        _instances[type] = typed;
        if (typed is IUpdatableModule u && !_updatables.Exists(x => ReferenceEquals(x.Module, u)))
        {
            _updatables.Add(new Updatable(u, _seq++));
            _updatables.Sort(static (a, b) => a.Module.Priority != b.Module.Priority ? b.Module.Priority.CompareTo(a.Module.Priority) : a.Seq.CompareTo(b.Seq));
            _updateOrder = _updatables.Select(x => x.Module).ToArray();
        }
        return typed;
    }

    /// <summary>Whether the module of <typeparamref name="T"/> exists already.</summary>
    public bool Has<T>() where T : class => _instances.ContainsKey(typeof(T));

    internal void UpdateAll()
    {
        var order = _updateOrder;
        var elapsed = FrameTime.Delta;
        var real = FrameTime.UnscaledDelta;
        foreach (var m in order)
        {
            try
            {
                m.Update(elapsed, real);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    public void Dispose()
    {
        var old = _instances.Values.ToArray();
        _instances.Clear();
        _updatables.Clear();
        _updateOrder = [];
        _creating.Clear();
        foreach (var m in old)
        {
            if (m is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    private sealed record Updatable(IUpdatableModule Module, long Seq);
}
