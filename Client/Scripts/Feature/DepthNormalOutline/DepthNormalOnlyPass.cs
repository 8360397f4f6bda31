/*
 * Takes a temporary target in Configure, draws into it in Execute and gives it back in
 * OnCameraCleanup, with the shader id in normals naming it throughout. The constructor fixes which
 * objects take part and creates the material, which this pass owns until Dispose destroys it.
 * After Dispose the three camera methods return at once.
 */
using Plat.Engine;
using Plat.Rendering;

namespace OutlinesPack;

/// <summary>Redraws the chosen layers' forward-lit renderers with "Hidden/NormalsDepth" into a float target of its own.</summary>
public class DepthNormalOnlyPass : RenderPassBase
{
    private readonly int normals;
    private readonly Material? normalsMaterial;
    private readonly List<PassTag> shaderTagIdList;
    private DrawFilter filteringSettings;
    private StateOverride m_RenderStateBlock;
    private bool isDisposed;

    public DepthNormalOnlyPass(int injectionPoint, int outlinesLayerMask, string name)
    {
        // The layer mask is what narrows the draw here: the queue range takes in 0 to 5000, and
        // uint.MaxValue sets every bit of the last mask.
        filteringSettings = new DrawFilter(new QueueRange(0, 5000), outlinesLayerMask, uint.MaxValue) { ExcludeMotionVectorObjects = false };
        normalsMaterial = Materials.CreateFromShaderName("Hidden/NormalsDepth");
        InjectionPoint = (InjectionPoint)injectionPoint;
        normals = ShaderIds.Of(name);
        shaderTagIdList = new List<PassTag> { PassTag.ForwardLit };
        m_RenderStateBlock = new StateOverride(StateMask.Nothing);
        SetDepthState(true, CompareFunction.LessEqual);
    }

    /// <summary>Overrides the depth state of every pass this prepass draws.</summary>
    public void SetDepthState(bool writeEnabled, CompareFunction function)
    {
        // The mask bit goes with the value: the block starts at Nothing, so Depth must be marked
        // as overridden for the state to count.
        m_RenderStateBlock.Mask |= StateMask.Depth;
        m_RenderStateBlock.Depth = new DepthState(writeEnabled, function);
    }

    public override void Configure(CommandBuffer cmd, TargetDescriptor cameraTextureDescriptor)
    {
        if (isDisposed)
            return;
        var descriptor = cameraTextureDescriptor;
        descriptor.ColorFormat = RenderTextureFormat.ARGBFloat;
        // One sample, no sRGB conversion and point filtering keep the stored values as the shader
        // wrote them, since they are data and not colours.
        descriptor.MsaaSamples = 1;
        descriptor.SRGB = false;
        cmd.GetTemporaryRT(normals, descriptor, FilterMode.Point);
        ConfigureTarget(normals);
        ConfigureClear(ClearFlags.All, new Color(0, 0, 0, 1));
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (isDisposed || !normalsMaterial.Alive())
            return;
        // The pass tag only selects renderers; what they are drawn with is pass 0 of the override
        // material.
        var drawSettings = RenderPipeline.CreateDrawDesc(shaderTagIdList, renderingData, renderingData.Camera.DefaultOpaqueSortFlags);
        drawSettings.OverrideMaterial = normalsMaterial;
        drawSettings.OverrideMaterialPass = 0;
        drawSettings.DynamicBatching = true;
        context.DrawRenderers(renderingData.Culling, drawSettings, filteringSettings, m_RenderStateBlock);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        if (isDisposed)
            return;
        cmd.ReleaseTemporaryRT(normals);
    }

    public void Dispose()
    {
        if (isDisposed)
            return;
        if (normalsMaterial.Alive())
            Plat.Engine.Scene.DestroyNow(normalsMaterial);
        isDisposed = true;
    }
}
