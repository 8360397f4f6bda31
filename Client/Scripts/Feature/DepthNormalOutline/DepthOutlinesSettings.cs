using Plat.Engine;

namespace OutlinesPack;

/// <summary>The outline's look; the values reach the outline material when the feature is created.</summary>
[Serializable]
public class DepthOutlinesSettings
{
    /// <summary>"_Color" (editor: HDR colour with alpha).</summary>
    public Color Color = new(0, 1, 0, 1);

    /// <summary>"_Thickness" (editor slider 0 to 5).</summary>
    public float Width = 2f;

    /// <summary>"_DepthThreshold" (editor slider 0.2 to 40).</summary>
    public float DepthThreshold = 10f;

    /// <summary>"_NormalThreshold" (editor slider 0 to 3).</summary>
    public float NormalThreshold = 1f;

    /// <summary>"_Depth_Fadeout_Hardness" (editor slider 0.95 to 0.999999).</summary>
    public float DepthFadeoutHardness = 0.98f;

    /// <summary>"_Depth_Fadeout_Threshold" (editor slider 0.7 to 1).</summary>
    public float DepthFadeoutThreshold = 0.8f;

    /// <summary>"Use_Depth_Fadeout" as 1 or 0.</summary>
    public bool UseDepthFadeout;
}
