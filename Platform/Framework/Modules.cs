using Plat.Engine;

namespace Plat.Framework;

/// <summary>
/// The framework's module registry. <see cref="Get{T}"/> creates a module the first time it is asked for
/// and hands out that one instance, per interface, until the world is reset. Layers above the framework
/// tell it how to create their modules with <see cref="RegisterFactory{T}"/>.
/// </summary>
public static class Modules
{
    private static readonly Dictionary<Type, Func<object>> Factories = new();
    private static readonly Dictionary<Type, object> Instances = new();
    private static readonly List<Type> Creating = new();
    private static readonly List<(IUpdatableModule Module, long Seq)> Updatables = new();
    private static IUpdatableModule[] _updateOrder = [];
    private static long _seq;

    static Modules()
    {
        // Modules await frame waits; the task step and the main-thread context come with the registry.
        Plat.Tasks.FrameScheduler.EnsureInstalled();
        RegisterBuiltIns();
        InstallStep();
        GameLoop.WorldReset += OnWorldReset;
    }

    /// <summary>The module of <typeparamref name="T"/>, created on the first request.</summary>
    /// <exception cref="InvalidOperationException">No factory is known for <typeparamref name="T"/>.</exception>
    public static T Get<T>() where T : class
    {
        var type = typeof(T);
        if (Instances.TryGetValue(type, out var existing))
            return (T)existing;
        if (!Factories.TryGetValue(type, out var factory))
            throw new InvalidOperationException($"No module is known for '{type.FullName}': register a factory with Modules.RegisterFactory<{type.Name}>().");
        if (Creating.Contains(type))
            throw new InvalidOperationException($"Module '{type.FullName}' asks for itself while it is created: {string.Join(" -> ", Creating.Select(t => t.Name))} -> {type.Name}.");
        Creating.Add(type);
        object created;
        try
        {
            created = factory() ?? throw new InvalidOperationException($"The factory of module '{type.FullName}' returned null.");
        }
        finally
        {
            Creating.Remove(type);
        }
        if (created is not T typed)
            throw new InvalidOperationException($"The factory of module '{type.FullName}' returned a '{created.GetType().FullName}'.");
        Instances[type] = typed;
        if (typed is IUpdatableModule u && !Updatables.Exists(x => ReferenceEquals(x.Module, u)))
        {
            Updatables.Add((u, _seq++));
            Updatables.Sort(static (a, b) => a.Module.Priority != b.Module.Priority ? b.Module.Priority.CompareTo(a.Module.Priority) : a.Seq.CompareTo(b.Seq));
            _updateOrder = Updatables.Select(x => x.Module).ToArray();
        }
        return typed;
    }

    /// <summary>Whether the module of <typeparamref name="T"/> exists already.</summary>
    public static bool Has<T>() where T : class => Instances.ContainsKey(typeof(T));

    /// <summary>
    /// Tells the registry how to create the module of <typeparamref name="T"/>. Factories outlive a world
    /// reset; the instances do not. A module that exists already is kept until the next reset.
    /// </summary>
    public static void RegisterFactory<T>(Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        Factories[typeof(T)] = factory;
    }

    private static void RegisterBuiltIns()
    {
        RegisterFactory<IUpdateDriver>(static () => new UpdateDriver());
        RegisterFactory<IDebuggerModule>(static () => new DebuggerModule());
        RegisterFactory<IFsmModule>(static () => new FsmModule());
        RegisterFactory<IProcedureModule>(static () => new ProcedureModule(Get<IFsmModule>()));
        RegisterFactory<IAudioModule>(static () => new AudioModule());
        RegisterFactory<ILocalizationModule>(static () => new LocalizationModule());
    }

    private static void InstallStep() => GameLoop.AddStep(FramePhase.Modules, UpdateAll);

    private static void UpdateAll()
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

    private static void OnWorldReset()
    {
        var old = Instances.Values.ToArray();
        Instances.Clear();
        Updatables.Clear();
        _updateOrder = [];
        Creating.Clear();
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
        InstallStep();
    }
}
