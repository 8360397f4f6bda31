namespace Plat.Engine;

/// <summary>The fixed steps of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Keys, pointer and scripted input of this frame.</summary>
    Input = 1,
    /// <summary>Clicks go to the topmost active button; a handler may destroy its window at once.</summary>
    UiEvents = 3,
    /// <summary>Package work: operations whose I/O completed finish, progress and load callbacks run.</summary>
    Packages = 4,
    /// <summary>Awaits resume: delays that are due, yields from earlier frames, finished operations.</summary>
    Tasks = 5,
    /// <summary>Stepwise routines waiting on operations.</summary>
    Routines = 6,
    /// <summary>Components: pending first-frame hooks, then per-frame updates.</summary>
    Components = 7,
    /// <summary>Framework modules, the procedure state machine among them.</summary>
    Modules = 8,
    /// <summary>Each camera through the render pipeline.</summary>
    Render = 9,
    /// <summary>On-screen GUI hooks, then UI canvases in sorting order, into the frame's draw list.</summary>
    Gui = 10,
    /// <summary>Deferred destructions.</summary>
    EndOfFrame = 11,
}

/// <summary>The engine's frame loop. Everything runs on the thread that calls <see cref="Tick(float)"/>.</summary>
public static class GameLoop
{
    private readonly record struct Step(FramePhase Phase, int Order, long Seq, Action Run);

    private static readonly List<Step> Steps = new();
    private static Step[] _stepArray = [];
    private static long _seq;
    private static double _lastSeconds = double.NaN;

    static GameLoop() => InstallBuiltInSteps();

    /// <summary>The active back end; headless until the app installs a window.</summary>
    public static IPlatformBackend Backend { get; private set; } = new HeadlessBackend();

    /// <summary>This frame's 2D draws (canvases, on-screen labels).</summary>
    public static DrawList Ui { get; } = new();

    /// <summary>Raised by <see cref="Reset"/> after the world is cleared; layers drop their state and re-add their steps.</summary>
    public static event Action? WorldReset;

    /// <summary>The phase currently running, for diagnostics and order tests.</summary>
    public static FramePhase? CurrentPhase { get; private set; }

    public static void UseBackend(IPlatformBackend backend)
    {
        Backend = backend;
        _lastSeconds = double.NaN;
    }

    /// <summary>Adds a step to a phase; steps of one phase run by ascending order, then in the order added.</summary>
    public static IDisposable AddStep(FramePhase phase, Action run, int order = 0)
    {
        var step = new Step(phase, order, _seq++, run);
        Steps.Add(step);
        Steps.Sort(static (a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        _stepArray = Steps.ToArray();
        return new StepHandle(step);
    }

    /// <summary>One frame with the wall-clock time since the previous frame.</summary>
    public static void Tick()
    {
        var now = Backend.Seconds;
        var dt = double.IsNaN(_lastSeconds) ? 0 : now - _lastSeconds;
        _lastSeconds = now;
        Tick((float)dt);
    }

    /// <summary>One frame with an injected unscaled frame time (tests, --time-step).</summary>
    public static void Tick(float unscaledDelta)
    {
        Backend.PollInput(Input.State);
        ScriptedInputs?.Invoke(Input.State);
        FrameTime.Advance(unscaledDelta);
        Ui.Clear();
        var steps = _stepArray;
        var backendFrameOpen = false;
        foreach (var s in steps)
        {
            if (!backendFrameOpen && s.Phase >= FramePhase.Render)
            {
                Backend.BeginFrame();
                backendFrameOpen = true;
            }
            if (s.Phase == FramePhase.EndOfFrame && backendFrameOpen)
            {
                Present();
                backendFrameOpen = false;
            }
            CurrentPhase = s.Phase;
            try
            {
                s.Run();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        if (backendFrameOpen)
            Present();
        CurrentPhase = null;
        // Presses last for the frame that saw them; taps made between frames count for the next one.
        Input.State.EndFrame();
    }

    private static void Present()
    {
        try
        {
            Backend.EndFrame(Ui);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Injected by the app's input script and by tests: runs after the back end's poll each frame.</summary>
    public static Action<InputState>? ScriptedInputs { get; set; }

    /// <summary>Clears the world: objects, time, input, steps; then lets every layer start afresh.</summary>
    public static void Reset()
    {
        Scene.Clear();
        FrameTime.Reset();
        Input.State.Reset();
        Application.Reset();
        Ui.Clear();
        ScriptedInputs = null;
        Steps.Clear();
        _stepArray = [];
        _lastSeconds = double.NaN;
        InstallBuiltInSteps();
        WorldReset?.Invoke();
    }

    private static void InstallBuiltInSteps()
    {
        AddStep(FramePhase.Components, Scene.UpdateComponents);
        AddStep(FramePhase.Gui, Scene.GuiComponents, order: -100);
        AddStep(FramePhase.EndOfFrame, Scene.EndOfFrame, order: 100);
    }

    private sealed class StepHandle(Step step) : IDisposable
    {
        public void Dispose()
        {
            if (Steps.Remove(step))
                _stepArray = Steps.ToArray();
        }
    }
}
