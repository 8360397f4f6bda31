namespace Plat.Engine;

/// <summary>
/// The running world: the back end, the frame's schedule, the services the layers provided and the
/// engine's state (scene, frame time, input, the frame's 2D list). There is one at a time; the static
/// entry points of the layers are thin facades over <see cref="Current"/>. Disposing the world is the
/// reset: the scene goes first, then the services in reverse build order, then time and input.
/// </summary>
public sealed class World : IDisposable
{
    private static World? _current;

    private readonly Dictionary<Type, object> _services;
    private readonly List<Action> _disposers;
    private readonly bool _ownsBackend;
    private double _lastSeconds = double.NaN;

    internal World(IPlatformBackend backend, bool ownsBackend, FrameSchedule schedule, Dictionary<Type, object> services, List<Action> disposers, List<string> plugins)
    {
        if (_current is not null)
            throw new InvalidOperationException("A world is running already: dispose it before building another.");
        Backend = backend;
        _ownsBackend = ownsBackend;
        Schedule = schedule;
        _services = services;
        _disposers = disposers;
        Plugins = plugins;
        // The engine's own steps, in the table's places.
        schedule.Add(FrameStep.Components, "Scene.UpdateComponents", Scene.UpdateComponents);
        schedule.Add(FrameStep.BeginFrame, "Backend.BeginFrame", backend.BeginFrame);
        schedule.Add(FrameStep.ComponentGui, "Scene.GuiComponents", Scene.GuiComponents);
        schedule.Add(FrameStep.Present, "Backend.EndFrame", () => backend.EndFrame(Ui));
        schedule.Add(FrameStep.DeferredDestroy, "Scene.EndOfFrame", Scene.EndOfFrame);
        schedule.Add(FrameStep.ClearDebugLines, "DebugLines.Clear", DebugLines.Clear);
        _current = this;
    }

    /// <summary>The running world.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running: the app, or a test, builds one with WorldBuilder.");

    /// <summary>Whether a world is running.</summary>
    public static bool IsRunning => _current is not null;

    public IPlatformBackend Backend { get; }

    public FrameSchedule Schedule { get; }

    /// <summary>The plugins the world was built from, in build order.</summary>
    public IReadOnlyList<string> Plugins { get; }

    /// <summary>This frame's 2D draws (canvases, on-screen labels).</summary>
    public DrawList Ui { get; } = new();

    /// <summary>Injected by the app's input script and by tests: runs after the back end's poll each frame.</summary>
    public Action<InputState>? ScriptedInputs { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The world's <typeparamref name="T"/>, provided by a plugin.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s
            : throw new InvalidOperationException($"This world has no '{typeof(T).Name}': its plugin was not added.");

    public bool TryGet<T>(out T service) where T : class
    {
        var found = _services.TryGetValue(typeof(T), out var s);
        service = found ? (T)s! : null!;
        return found;
    }

    /// <summary>One frame with the wall-clock time since the previous frame.</summary>
    public void Tick()
    {
        var now = Backend.Seconds;
        var dt = double.IsNaN(_lastSeconds) ? 0 : now - _lastSeconds;
        _lastSeconds = now;
        Tick((float)dt);
    }

    /// <summary>One frame with an injected unscaled frame time (tests, --time-step).</summary>
    public void Tick(float unscaledDelta)
    {
        Backend.PollInput(Input.State);
        ScriptedInputs?.Invoke(Input.State);
        FrameTime.Advance(unscaledDelta);
        Ui.Clear();
        Schedule.Run();
        // Presses last for the frame that saw them; taps made between frames count for the next one.
        Input.State.EndFrame();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Release(Scene.Clear);
        for (var i = _disposers.Count - 1; i >= 0; i--)
            Release(_disposers[i]);
        Release(() =>
        {
            FrameTime.Reset();
            Input.State.Reset();
            Application.Reset();
            Ui.Clear();
            ScriptedInputs = null;
            TextAssets.ClearCache();
            SpriteLoader.ClearCache();
            ResourceFolder.ClearCache();
            ScreenGui.Reset();
            DebugLines.Clear();
        });
        if (_ownsBackend)
            Release(Backend.Dispose);
        if (ReferenceEquals(_current, this))
            _current = null;
    }

    private static void Release(Action release) => FrameSchedule.Invoke(release);
}
