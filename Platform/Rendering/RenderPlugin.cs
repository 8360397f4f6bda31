using Plat.Engine;

namespace Plat.Rendering;

/// <summary>The render pipeline's step and the render caches; the device comes from the back end.</summary>
public sealed class RenderPlugin : IWorldPlugin
{
    public void Build(WorldBuilder world)
    {
        // Without a drawing back end the pipeline keeps recording its commands and draws nothing.
        RenderPipeline.Device = world.Backend is IRenderBackend drawing ? drawing.RenderDevice : new RecordingDevice();
        world.Schedule.Add(FrameStep.Render, "RenderPipeline.RenderFrame", RenderPipeline.RenderFrame);
        world.OnDispose(RenderPipeline.Reset);
        world.OnDispose(ShaderGlobals.Clear);
        world.OnDispose(Materials.ClearCache);
        world.OnDispose(RenderRegistry.Clear);
        world.OnDispose(RendererSetup.DisposeAll);
    }
}
