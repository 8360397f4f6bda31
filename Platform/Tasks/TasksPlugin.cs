using Plat.Engine;

namespace Plat.Tasks;

/// <summary>The main thread's continuation queue and frame waits: the first and the continuation steps of the frame.</summary>
public sealed class TasksPlugin : IWorldPlugin
{
    public void Build(WorldBuilder world)
    {
        // The context goes in before anything else of the frame runs, so every await made by frame
        // code (input, clicks, components, modules) comes back through the queue.
        world.Schedule.Add(FrameStep.InstallContext, "FrameScheduler.InstallContext", FrameScheduler.InstallContext);
        world.Schedule.Add(FrameStep.Continuations, "FrameScheduler.Drain", FrameScheduler.Drain);
        world.OnDispose(FrameScheduler.Reset);
        FrameScheduler.InstallContext();
    }
}
