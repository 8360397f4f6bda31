using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// A unit of work at an injection point of a camera's frame. The pipeline calls <see cref="Configure"/>
/// right before the pass, then binds its target (the camera's colour target unless configured) with its
/// clear, then <see cref="Execute"/>; <see cref="OnCameraCleanup"/> after the camera.
/// </summary>
public abstract class RenderPassBase
{
    private int[] _inputTextures = [];

    protected RenderPassBase() => Name = GetType().Name;

    /// <summary>The pass's name in messages; its type's name unless set.</summary>
    public string Name { get; set; }

    /// <summary>The feature whose add-passes hook last enqueued the pass (none when enqueued by other code).</summary>
    public RenderFeature? Feature { get; internal set; }

    /// <summary>"Feature/Pass", or the pass's name alone, as messages name the pass.</summary>
    public string Label => Feature is null ? Name : Feature.Name + "/" + Name;

    /// <summary>Where the pass runs; 300 (after opaque geometry) unless set.</summary>
    public InjectionPoint InjectionPoint { get; set; } = InjectionPoint.AfterOpaque;

    /// <summary>Camera textures the pass reads; the pipeline prepares those of every active pass.</summary>
    public PipelineInput Input { get; private set; }

    /// <summary>
    /// Property ids of the named textures (other passes' temporaries) the pass reads; the device reports
    /// one that nothing produced by the time the pass runs.
    /// </summary>
    public IReadOnlyList<int> InputTextures => _inputTextures;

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

    /// <summary>
    /// Declares the camera textures and the named textures the pass reads (replacing an earlier
    /// declaration). Declaring the same again, as a pass may do every frame, allocates nothing.
    /// </summary>
    protected void ConfigureInput(PipelineInput input, params ReadOnlySpan<string> textures)
    {
        Input = input;
        if (Declares(textures))
            return;
        var ids = new int[textures.Length];
        for (var i = 0; i < ids.Length; i++)
            ids[i] = ShaderIds.Of(textures[i]);
        _inputTextures = ids;
    }

    private bool Declares(ReadOnlySpan<string> textures)
    {
        if (textures.Length != _inputTextures.Length)
            return false;
        for (var i = 0; i < textures.Length; i++)
        {
            if (ShaderIds.Of(textures[i]) != _inputTextures[i])
                return false;
        }
        return true;
    }

    protected void ConfigureTarget(RenderTargetRef colorTarget) => ColorTarget = colorTarget;

    protected void ConfigureClear(ClearFlags flags, Color color)
    {
        ClearFlags = flags;
        ClearColor = color;
    }
}
