/*
 * Walks the visible lights once per camera and hands one directional light to shaders through two
 * global properties. Execute passes the culling result to SetupShaderLightingParams, which asks
 * GetMainLightIndex for the winner; that method keeps one candidate and lets CompareLight decide
 * whether the next light replaces it. The values are set directly through ShaderGlobals, not
 * recorded in a command buffer.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;

/// <summary>
/// Chooses, for every camera, a main directional light among the visible lights and publishes it as
/// "_XMainLightPosition" (direction towards the light) and "_XMainLightColor" (its final colour).
/// </summary>
public class LightsDirectionalRenderPassFeature : RenderFeature
{
    private LightsDirectionalRenderPass m_LightsDirectionalPass = null!;

    public override void Create()
    {
        m_LightsDirectionalPass = new LightsDirectionalRenderPass();
        m_LightsDirectionalPass.InjectionPoint = InjectionPoint.BeforeTransparent;
    }

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) =>
        renderer.EnqueuePass(m_LightsDirectionalPass);

    private sealed class LightsDirectionalRenderPass : RenderPassBase
    {
        public static class ShaderProperties
        {
            public static readonly int MainLightDirection = ShaderIds.Of("_XMainLightPosition");
            public static readonly int MainLightColor = ShaderIds.Of("_XMainLightColor");
        }

        public override void FrameCleanup(CommandBuffer cmd)
        {
        }

        public override void Configure(CommandBuffer cmd, TargetDescriptor cameraTarget)
        {
        }

        public override void Execute(RenderContext context, RenderingData renderingData) =>
            SetupShaderLightingParams(context, renderingData.Culling);

        public void SetupShaderLightingParams(RenderContext context, CullResult cullResults)
        {
            var lights = cullResults.VisibleLights;
            var index = GetMainLightIndex(lights);
            if (index < 0)
            {
                // Without a usable light the colour is set to zero, so an earlier camera's light
                // colour does not linger; the direction is left as it was.
                ShaderGlobals.SetColor(ShaderProperties.MainLightColor, new Color(0, 0, 0, 0));
                return;
            }
            var entry = lights[index];
            // GetMainLightIndex passes over entries whose Light is null, so the chosen entry has
            // one.
            var f = entry.Light!.Transform.Forward;
            // Forward is the way the light shines, so it is negated: a light shining straight
            // down, (0, -1, 0), gives (0, 1, 0). The w of 0 marks a direction, not a position.
            ShaderGlobals.SetVector(ShaderProperties.MainLightDirection, -new Vector4(f, 0));
            ShaderGlobals.SetColor(ShaderProperties.MainLightColor, entry.FinalColor);
        }

        private static int GetMainLightIndex(IReadOnlyList<VisibleLightEntry> lights)
        {
            Light? candidate = null;
            var candidateIndex = -1;
            for (var i = 0; i < lights.Count; i++)
            {
                var entry = lights[i];
                if (entry.Type != LightType.Directional)
                    continue;
                var light = entry.Light;
                // An entry without a light object cannot be compared; it is passed over.
                if (light is null)
                    continue;
                // Lights forced to per-vertex are never the main light; if no others qualify, the
                // result stays -1.
                if (light.RenderMode == LightRenderMode.ForceVertex)
                    continue;
                if (!candidate.Alive())
                {
                    candidate = light;
                    candidateIndex = i;
                }
                else if (CompareLight(candidate, light) > 0)
                {
                    candidate = light;
                    candidateIndex = i;
                }
            }
            return candidateIndex;
        }

        /// <summary>
        /// A positive result makes GetMainLightIndex replace l1 with l2, a negative one keeps l1.
        /// Render mode decides first; intensity is looked at only when the mode settles nothing.
        /// </summary>
        private static int CompareLight(Light l1, Light l2)
        {
            if (l1.RenderMode != l2.RenderMode)
            {
                var c = CompareLightRenderMode((int)l1.RenderMode, (int)l2.RenderMode);
                if (c != 0)
                    return c;
            }
            return l1.Intensity - l2.Intensity >= 0 ? 1 : -1;
        }

        /// <summary>
        /// Ranks ForcePixel over Auto and Auto over the rest, negative when m1 ranks higher:
        /// ForcePixel against Auto gives -1, so a ForcePixel candidate is kept.
        /// </summary>
        private static int CompareLightRenderMode(int m1, int m2)
        {
            if (m1 == m2)
                return 0;
            if (m1 == (int)LightRenderMode.ForcePixel)
                return -1;
            if (m2 == (int)LightRenderMode.ForcePixel)
                return 1;
            if (m1 == (int)LightRenderMode.Auto)
                return -1;
            if (m2 == (int)LightRenderMode.Auto)
                return 1;
            return 0;
        }
    }
}
