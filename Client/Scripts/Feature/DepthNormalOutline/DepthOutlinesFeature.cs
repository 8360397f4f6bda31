using Plat.Rendering;

namespace OutlinesPack;

/// <summary>Outlines the objects of chosen layers: a normals-and-depth prepass, then a full-screen outline composite.</summary>
public class DepthOutlinesFeature : RenderFeature
{
    private DepthOutlinesSettings OutlinesSettings = new();
    /// <summary>
    /// Minus one has every bit set, so the prepass takes all layers.
    /// </summary>
    private int outlinesLayerMask = -1;
    private DepthNormalOnlyPass? depthNormalOnlyPass;
    private DepthOutlinesPass? depthOutlinesPass;
    private bool isInitialized;

    public override void Create()
    {
        if (isInitialized)
            Cleanup();
        depthNormalOnlyPass = new DepthNormalOnlyPass((int)InjectionPoint.AfterPrePasses, outlinesLayerMask, DepthOutlinesPass.NormalsDepthName);
        depthOutlinesPass = new DepthOutlinesPass(OutlinesSettings, "Hidden/Post-Processing/DepthOutline");
        isInitialized = true;
    }

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        if (!isInitialized)
            return;
        // isInitialized is set only after both passes exist, which is why the field cannot be null
        // here.
        renderer.EnqueuePass(depthNormalOnlyPass!);
        if (depthOutlinesPass is not null)
        {
            // This call requests the camera normals texture, so it goes with each enqueue.
            depthOutlinesPass.Setup(renderer);
            renderer.EnqueuePass(depthOutlinesPass);
        }
    }

    protected override void Dispose(bool disposing)
    {
        Cleanup();
        base.Dispose(disposing);
    }

    private void Cleanup()
    {
        if (depthNormalOnlyPass is not null)
        {
            depthNormalOnlyPass.Dispose();
            depthNormalOnlyPass = null;
        }
        if (depthOutlinesPass is not null)
        {
            depthOutlinesPass.Dispose();
            depthOutlinesPass = null;
        }
        isInitialized = false;
    }
}
