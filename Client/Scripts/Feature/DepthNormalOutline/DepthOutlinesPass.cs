using Plat.Engine;
using Plat.Rendering;

namespace OutlinesPack;

/// <summary>Sends the camera's image through the outline material into "_TemporaryBuffer" and copies it back.</summary>
public class DepthOutlinesPass : RenderPassBase
{
    private readonly Material? material;
    private RenderTargetRef cameraColorTarget;
    private readonly int temporaryBuffer;
    private bool isDisposed;

    public DepthOutlinesPass(DepthOutlinesSettings depthOutlinesSettings, string shaderPath)
    {
        material = Materials.CreateFromShaderName(shaderPath);
        // If the material could not be made, the settings are skipped and Execute leaves the image
        // unchanged.
        if (material.Alive())
        {
            material.SetFloat("_Thickness", depthOutlinesSettings.Width);
            material.SetColor("_Color", depthOutlinesSettings.Color);
            material.SetFloat("_DepthThreshold", depthOutlinesSettings.DepthThreshold);
            material.SetFloat("_NormalThreshold", depthOutlinesSettings.NormalThreshold);
            material.SetFloat("_Depth_Fadeout_Hardness", depthOutlinesSettings.DepthFadeoutHardness);
            material.SetFloat("_Depth_Fadeout_Threshold", depthOutlinesSettings.DepthFadeoutThreshold);
            material.SetFloat("Use_Depth_Fadeout", depthOutlinesSettings.UseDepthFadeout ? 1 : 0);
        }
        temporaryBuffer = ShaderIds.Of("_TemporaryBuffer");
    }

    /// <summary>
    /// Asks the pipeline for its camera normals texture and declares the prepass's "_NormalsDepthTex",
    /// which the outline shader reads besides the blit's source.
    /// </summary>
    public void Setup(CameraRenderer renderer) => ConfigureInput(PipelineInput.Normals, NormalsDepthName);

    /// <summary>The prepass's target, which the outline shader samples.</summary>
    public const string NormalsDepthName = "_NormalsDepthTex";

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (isDisposed || !material.Alive())
            return;
        // Fetched on each run, because the target belongs to the renderer of the camera being
        // drawn.
        cameraColorTarget = renderingData.Camera.Renderer.CameraColorTarget;
        var cmd = CommandBuffers.Get();
        using (new ProfileSection(cmd, "DepthNormalOutlinesBlit"))
        {
            var descriptor = renderingData.Camera.Target;
            // The copy holds colour only, so it needs no depth buffer.
            descriptor.DepthBufferBits = 0;
            cmd.GetTemporaryRT(temporaryBuffer, descriptor, FilterMode.Point);
            // Two blits are needed because the material reads the image it would otherwise be
            // writing over.
            cmd.Blit(cameraColorTarget, temporaryBuffer, material, 0);
            cmd.Blit(temporaryBuffer, cameraColorTarget);
        }
        // The buffer must be submitted before it is released.
        context.ExecuteCommandBuffer(cmd);
        CommandBuffers.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        if (isDisposed)
            return;
        cmd.ReleaseTemporaryRT(temporaryBuffer);
    }

    public void Dispose()
    {
        if (isDisposed)
            return;
        if (material.Alive())
            Plat.Engine.Scene.DestroyNow(material);
        isDisposed = true;
    }
}
