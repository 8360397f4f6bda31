using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// A unit of work at an injection point of a camera's frame. The pipeline calls <see cref="Configure"/>
/// right before the pass, then binds its target (the camera's colour target unless configured) with its
/// clear, then <see cref="Execute"/>; <see cref="OnCameraCleanup"/> after the camera.
/// </summary>
public abstract class RenderPassBase
{
    /// <summary>Where the pass runs; 300 (after opaque geometry) unless set.</summary>
    public InjectionPoint InjectionPoint { get; set; } = InjectionPoint.AfterOpaque;

    /// <summary>Textures the pass asks the pipeline to render before the camera's geometry.</summary>
    public PipelineInput Input { get; private set; }

    /// <summary>The pass's colour target; not set means the camera's colour target.</summary>
    public RenderTargetRef ColorTarget { get; private set; }

    public ClearFlags ClearFlags { get; private set; }

    public Color ClearColor { get; private set; }

    /// <summary>Prepares targets for the camera whose target is described by <paramref name="cameraTarget"/>.</summary>
    public virtual void Configure(CommandBuffer cmd, TargetDescriptor cameraTarget)
    {
    }

    public abstract void Execute(RenderContext context, RenderingData renderingData);

    /// <summary>Releases what the pass took for the camera that just finished.</summary>
    public virtual void OnCameraCleanup(CommandBuffer cmd)
    {
    }

    /// <summary>Called once at the end of a frame in which the pass ran.</summary>
    public virtual void FrameCleanup(CommandBuffer cmd)
    {
    }

    protected void ConfigureInput(PipelineInput input) => Input = input;

    protected void ConfigureTarget(RenderTargetRef colorTarget) => ColorTarget = colorTarget;

    protected void ConfigureClear(ClearFlags flags, Color color)
    {
        ClearFlags = flags;
        ClearColor = color;
    }
}
