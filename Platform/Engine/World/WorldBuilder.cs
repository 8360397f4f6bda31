namespace Plat.Engine;

/// <summary>
/// Builds a <see cref="World"/>: the back end first, then each layer's plugin in the order added. The
/// world is disposed in the reverse order: what a later plugin set up is released before what it used.
/// </summary>
public sealed class WorldBuilder
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Action> _disposers = new();
    private readonly List<string> _plugins = new();
    private readonly bool _ownsBackend;
    private bool _built;

    /// <param name="backend">The machine seam: window or headless; it also provides the render device.</param>
    /// <param name="ownsBackend">Whether disposing the world disposes the back end (the app's; a test's window outlives its worlds).</param>
    public WorldBuilder(IPlatformBackend backend, bool ownsBackend = false)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _ownsBackend = ownsBackend;
        Schedule = new FrameSchedule();
    }

    public IPlatformBackend Backend { get; }

    public FrameSchedule Schedule { get; }

    /// <summary>Runs <paramref name="plugin"/>'s build; adding one plugin type twice is refused.</summary>
    public WorldBuilder Add(IWorldPlugin plugin)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        ThrowIfBuilt();
        var name = plugin.GetType().Name;
        if (_plugins.Contains(name))
            throw new InvalidOperationException($"The plugin '{name}' is part of this world already.");
        _plugins.Add(name);
        plugin.Build(this);
        return this;
    }

    /// <summary>Registers the world's one <typeparamref name="T"/>; a disposable service is disposed with the world.</summary>
    public T Provide<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ThrowIfBuilt();
        if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"The world has a '{typeof(T).Name}' already.");
        if (service is IDisposable d)
            _disposers.Add(d.Dispose);
        return service;
    }

    /// <summary>A service an earlier plugin provided.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s
            : throw new InvalidOperationException($"No '{typeof(T).Name}' in the world yet: add the plugin that provides it first.");

    /// <summary>Runs <paramref name="release"/> when the world is disposed (in reverse order of registration).</summary>
    public void OnDispose(Action release)
    {
        ArgumentNullException.ThrowIfNull(release);
        ThrowIfBuilt();
        _disposers.Add(release);
    }

    /// <summary>The world, now current. A running world must be disposed first.</summary>
    public World Build()
    {
        ThrowIfBuilt();
        _built = true;
        return new World(Backend, _ownsBackend, Schedule, _services, _disposers, _plugins);
    }

    private void ThrowIfBuilt()
    {
        if (_built)
            throw new InvalidOperationException("This world is built already.");
    }
}
