using Plat.Rendering;

/// <summary>Draws, after the opaque geometry of every camera, the "Character" pass of every visible renderer that has one.</summary>
public class CustomShaderTag : RenderFeature
{
    private RenderPass m_ScriptablePass = null!;

    public override void Create()
    {
        m_ScriptablePass = new RenderPass();
        m_ScriptablePass.InjectionPoint = InjectionPoint.AfterOpaque;
    }

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) =>
        renderer.EnqueuePass(m_ScriptablePass);

    private sealed class RenderPass : RenderPassBase
    {
        // A field initialiser, so the tag exists before the base pass is initialised.
        private readonly PassTag m_ShaderTagId = new("Character");

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            var filteringSettings = new DrawFilter(new QueueRange(0, 5000), -1, uint.MaxValue) { ExcludeMotionVectorObjects = false };
            var drawingSettings = RenderPipeline.CreateDrawDesc(m_ShaderTagId, renderingData, renderingData.Camera.DefaultOpaqueSortFlags);
            context.DrawRenderers(renderingData.Culling, drawingSettings, filteringSettings);
        }
    }
}
