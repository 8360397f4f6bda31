using Plat.Engine;
using Plat.Rendering;

/// <summary>A full-screen Sobel outline over each camera's image, by default just before post-processing.</summary>
public class SobelOutlineRendererFeature : RenderFeature
{
    [Serializable]
    public class SobelSettings
    {
        public Material? material;

        public Color outlineColor = new(0, 0, 0, 1);

        /// <summary>Editor slider 0.1 to 10.</summary>
        public float outlineWidth = 1.0f;

        /// <summary>Editor slider 0 to 1.</summary>
        public float depthThreshold = 0.2f;

        /// <summary>Editor slider 0 to 1.</summary>
        public float normalThreshold = 0.4f;

        /// <summary>Editor slider 0 to 1.</summary>
        public float colorSensitivity = 0.3f;

        public InjectionPoint renderPassEvent = InjectionPoint.BeforePostProcessing;
    }

    public SobelSettings settings = new();
    private SobelOutlinePass sobelPass = null!;

    public override void Create() =>
        sobelPass = new SobelOutlinePass(settings.renderPassEvent, settings.material, settings.outlineColor, settings.outlineWidth,
            settings.depthThreshold, settings.normalThreshold, settings.colorSensitivity);

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        // This looks at the current settings, while the pass tests the material it was given at
        // Create. The warning repeats on each call while the material is missing.
        if (!settings.material.Alive())
        {
            EngineLog.Warning("Missing Sobel outline material. The pass will not execute.");
            return;
        }
        renderer.EnqueuePass(sobelPass);
    }

    protected override void Dispose(bool disposing)
    {
    }

    private sealed class SobelOutlinePass : RenderPassBase
    {
        private readonly Material? material;
        private readonly Color outlineColor;
        private readonly float outlineWidth;
        private readonly float depthThreshold;
        private readonly float normalThreshold;
        private readonly float colorSensitivity;
        /// <summary>
        /// The same id is used to take, fill and release the temporary target.
        /// </summary>
        private readonly int tempRTId = ShaderIds.Of("_SobelTempRT");

        public SobelOutlinePass(InjectionPoint evt, Material? material, Color outlineColor, float outlineWidth, float depthThreshold,
            float normalThreshold, float colorSensitivity)
        {
            this.material = material;
            InjectionPoint = evt;
            this.outlineColor = outlineColor;
            this.outlineWidth = outlineWidth;
            this.depthThreshold = depthThreshold;
            this.normalThreshold = normalThreshold;
            this.colorSensitivity = colorSensitivity;
            // The outline shader reads the camera image (the blit's source) and the camera normals texture.
            ConfigureInput(PipelineInput.Color | PipelineInput.Normals);
        }

        public override void Configure(CommandBuffer cmd, TargetDescriptor cameraTextureDescriptor)
        {
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            // Cameras with post-processing turned off get no outline, even though the pass was
            // queued for them.
            if (!material.Alive() || !renderingData.Camera.PostProcessingEnabled)
                return;
            var cmd = CommandBuffers.Get("Sobel Outline");
            // The values are written on each run, so anything another user of the same material
            // set in between is overwritten.
            material.SetColor("_OutlineColor", outlineColor);
            material.SetFloat("_OutlineWidth", outlineWidth);
            material.SetFloat("_DepthThreshold", depthThreshold);
            material.SetFloat("_NormalThreshold", normalThreshold);
            material.SetFloat("_ColorSensitivity", colorSensitivity);
            var source = renderingData.Camera.Renderer.CameraColorTarget;
            var descriptor = renderingData.Camera.Target;
            // Colour is all that gets copied, so the temporary target carries no depth.
            descriptor.DepthBufferBits = 0;
            cmd.GetTemporaryRT(tempRTId, descriptor, FilterMode.Bilinear);
            cmd.Blit(source, tempRTId, material, 0);
            cmd.Blit(tempRTId, source);
            // Commands run in recorded order, so the target is released only after the copy back
            // has read it.
            cmd.ReleaseTemporaryRT(tempRTId);
            context.ExecuteCommandBuffer(cmd);
            CommandBuffers.Release(cmd);
        }

        public void Dispose()
        {
        }
    }
}
