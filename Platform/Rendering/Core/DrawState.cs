namespace Plat.Rendering;

/// <summary>Depth writes and test.</summary>
public readonly record struct DepthState(bool WriteEnabled, CompareFunction CompareFunction)
{
    public static DepthState Default => new(true, CompareFunction.LessEqual);
}

/// <summary>Replaces parts of each drawn pass's render state.</summary>
public struct StateOverride
{
    public StateOverride(StateMask mask)
    {
        Mask = mask;
        Depth = DepthState.Default;
    }

    public StateMask Mask;
    public DepthState Depth;
}

/// <summary>The fixed-function state of a shader pass.</summary>
public readonly record struct RenderState(bool ZWrite, CompareFunction ZTest, CullMode Cull, BlendMode Blend)
{
    public static RenderState Opaque => new(true, CompareFunction.LessEqual, CullMode.Back, BlendMode.Off);

    /// <summary>Full-screen blits: no depth, no culling, no blending.</summary>
    public static RenderState FullScreen => new(false, CompareFunction.Always, CullMode.Off, BlendMode.Off);

    /// <summary>This state with the parts an override names replaced.</summary>
    public RenderState With(in StateOverride o) =>
        (o.Mask & StateMask.Depth) != 0 ? this with { ZWrite = o.Depth.WriteEnabled, ZTest = o.Depth.CompareFunction } : this;
}

/// <summary>An inclusive range of render queues.</summary>
public readonly record struct QueueRange(int LowerBound, int UpperBound)
{
    public static QueueRange All => new(0, 5000);

    /// <summary>Queues up to 2500: opaque and alpha-tested geometry.</summary>
    public static QueueRange Opaque => new(0, 2500);

    public static QueueRange Transparent => new(2501, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

/// <summary>Which visible renderers a draw takes.</summary>
public struct DrawFilter
{
    public DrawFilter(QueueRange range, int layerMask = -1, uint renderingLayerMask = uint.MaxValue)
    {
        Range = range;
        LayerMask = layerMask;
        RenderingLayerMask = renderingLayerMask;
        ExcludeMotionVectorObjects = false;
    }

    public QueueRange Range;

    /// <summary>One bit per object layer.</summary>
    public int LayerMask;

    public uint RenderingLayerMask;

    /// <summary>This pipeline renders no motion vectors, so no renderer is such an object; kept for settings.</summary>
    public bool ExcludeMotionVectorObjects;

    public readonly bool Accepts(int layer, uint renderingLayers, int queue) =>
        Range.Contains(queue) && (LayerMask & (1 << layer)) != 0 && (RenderingLayerMask & renderingLayers) != 0;
}
