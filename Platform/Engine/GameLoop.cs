namespace Plat.Engine;

/// <summary>
/// The frame loop's static entry points, thin facades over <see cref="World.Current"/>. Everything runs
/// on the thread that calls <see cref="Tick(float)"/>.
/// </summary>
public static class GameLoop
{
    /// <summary>The running world's back end.</summary>
    public static IPlatformBackend Backend => World.Current.Backend;

    /// <summary>This frame's 2D draws (canvases, on-screen labels).</summary>
    public static DrawList Ui => World.Current.Ui;

    /// <summary>The phase currently running, for diagnostics and order tests.</summary>
    public static FramePhase? CurrentPhase => World.IsRunning ? World.Current.Schedule.CurrentPhase : null;

    /// <summary>Adds a run-time step to a phase; steps of one phase run by ascending order, then in the order added.</summary>
    public static IDisposable AddStep(FramePhase phase, Action run, int order = 0) =>
        World.Current.Schedule.AddAt(phase, order, run.Method.Name, run);

    /// <summary>One frame with the wall-clock time since the previous frame.</summary>
    public static void Tick() => World.Current.Tick();

    /// <summary>One frame with an injected unscaled frame time (tests, --time-step).</summary>
    public static void Tick(float unscaledDelta) => World.Current.Tick(unscaledDelta);

    /// <summary>Injected by the app's input script and by tests: runs after the back end's poll each frame.</summary>
    public static Action<InputState>? ScriptedInputs
    {
        get => World.Current.ScriptedInputs;
        set => World.Current.ScriptedInputs = value;
    }
}
