namespace Plat.Engine;

/// <summary>
/// The fixed steps of one frame, in the order they run, after the preamble (poll input, scripted input,
/// advance time, clear the UI list). Every step exists before the first frame; a layer's plugin fills
/// the steps it owns when the world is built, and a step nobody filled does nothing.
/// </summary>
public enum FrameStep
{
    /// <summary>The main thread's synchronization context goes in before any frame code runs.</summary>
    InstallContext,
    /// <summary>Clicks go to the topmost active button; a handler may destroy its window at once.</summary>
    UiEvents,
    /// <summary>Package work whose I/O completed finishes; progress and load callbacks run.</summary>
    PackageResults,
    /// <summary>Every active patch download reports what its transfers did.</summary>
    Downloads,
    /// <summary>Awaits resume: posted continuations, delays that are due, yields from earlier frames.</summary>
    Continuations,
    /// <summary>Stepwise routines waiting on operations.</summary>
    Routines,
    /// <summary>Components: pending first-frame hooks, then per-frame updates.</summary>
    Components,
    /// <summary>Framework modules by priority, the procedure state machine among them.</summary>
    Modules,
    /// <summary>The back end starts drawing the frame.</summary>
    BeginFrame,
    /// <summary>Each camera through the render pipeline.</summary>
    Render,
    /// <summary>The components' on-screen GUI hooks.</summary>
    ComponentGui,
    /// <summary>UI canvases in sorting order, into the frame's draw list.</summary>
    Canvases,
    /// <summary>The back end draws the 2D list over the scene and shows the frame.</summary>
    Present,
    /// <summary>Destructions deferred to the end of the frame (after it is shown).</summary>
    DeferredDestroy,
    /// <summary>This frame's debug lines are dropped.</summary>
    ClearDebugLines,
}

/// <summary>
/// Coarse phases of a frame, for steps that code adds at run time (probes in tests, tools): such a step
/// runs after every fixed step of an earlier phase and, within its phase, by ascending order.
/// </summary>
public enum FramePhase
{
    /// <summary>Keys, pointer and scripted input of this frame.</summary>
    Input = 1,
    /// <summary>Click delivery.</summary>
    UiEvents = 3,
    /// <summary>Package results and downloads.</summary>
    Packages = 4,
    /// <summary>Awaits resume.</summary>
    Tasks = 5,
    /// <summary>Stepwise routines.</summary>
    Routines = 6,
    /// <summary>Components.</summary>
    Components = 7,
    /// <summary>Framework modules.</summary>
    Modules = 8,
    /// <summary>Cameras (the back end's frame is open).</summary>
    Render = 9,
    /// <summary>On-screen GUI and canvases.</summary>
    Gui = 10,
    /// <summary>After the frame is shown.</summary>
    EndOfFrame = 11,
}
