using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// Records a camera's frame: command buffers executed into it and draws of visible renderers. The
/// pipeline hands the recorded stream to the device when the camera is done.
/// </summary>
public sealed class RenderContext
{
    private readonly ItemComparer _comparer = new();
    private readonly Comparison<DrawItem> _comparison;

    public RenderContext() => _comparison = _comparer.Compare;
    private RenderStream _stream = new();

    /// <summary>The stream being recorded (what the device will execute).</summary>
    public RenderStream Stream => _stream;

    internal void Begin(RenderStream stream) => _stream = stream;

    /// <summary>Copies the buffer's commands into the frame, in record order; the buffer may be reused at once.</summary>
    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        var commands = cmd.CommandList;
        for (var i = 0; i < commands.Count; i++)
            _stream.Commands.Add(commands[i]);
    }

    public void DrawRenderers(CullResult culling, in DrawDesc desc, in DrawFilter filter) =>
        DrawRenderers(culling, desc, filter, new StateOverride(StateMask.Nothing));

    /// <summary>
    /// Draws every visible renderer that passes the filter and whose shader has a pass with one of the
    /// description's tags: that pass of its own material, or the override material's pass when one is set.
    /// </summary>
    public void DrawRenderers(CullResult culling, in DrawDesc desc, in DrawFilter filter, in StateOverride state)
    {
        ArgumentNullException.ThrowIfNull(culling);
        var items = _stream.Items;
        var first = items.Count;
        var overrideMaterial = desc.OverrideMaterial.Alive() ? desc.OverrideMaterial : null;
        if (desc.OverrideMaterial is null || overrideMaterial is not null)
        {
            for (var t = 0; t < desc.TagCount; t++)
            {
                var tag = desc.GetTag(t);
                var visible = culling.RendererList;
                for (var vi = 0; vi < visible.Count; vi++)
                {
                    var v = visible[vi];
                    var r = v.Renderer;
                    var material = r.Material;
                    var mesh = r.Mesh;
                    if (!material.Alive() || !mesh.Alive() || r.IsDestroyed)
                        continue;
                    var queue = material.RenderQueue;
                    if (!filter.Accepts(r.Layer, r.RenderingLayerMask, queue))
                        continue;
                    var pass = material.Shader.FindPass(tag);
                    if (pass < 0)
                        continue;
                    var drawMaterial = material;
                    if (overrideMaterial is not null)
                    {
                        if (desc.OverrideMaterialPass < 0 || desc.OverrideMaterialPass >= overrideMaterial.PassCount)
                            continue;
                        drawMaterial = overrideMaterial;
                        pass = desc.OverrideMaterialPass;
                    }
                    items.Add(new DrawItem(r, mesh, r.Transform.LocalToWorld, drawMaterial, pass, queue, v.ViewDepth, t * 1_000_000 + (items.Count - first)));
                }
            }
        }
        _comparer.Flags = desc.Sort;
        if (items.Count - first > 1)
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items).Slice(first, items.Count - first).Sort(_comparison);
        _stream.Batches.Add(new DrawBatch(desc, filter, state, first, items.Count - first));
        _stream.Commands.Add(new RenderCommand { Kind = RenderCommandKind.DrawRenderers, Batch = _stream.Batches.Count - 1 });
    }

    internal void SetRenderTarget(RenderTargetRef target) =>
        _stream.Commands.Add(new RenderCommand { Kind = RenderCommandKind.SetRenderTarget, Target = target });

    internal void Clear(ClearFlags flags, Color color) =>
        _stream.Commands.Add(new RenderCommand { Kind = RenderCommandKind.Clear, ClearFlags = flags, Color = color });

    internal void DrawSkybox(Material sky) =>
        _stream.Commands.Add(new RenderCommand { Kind = RenderCommandKind.DrawSkybox, Material = sky });

    internal void DrawDebugLines(IReadOnlyList<DebugLine> lines)
    {
        if (lines.Count == 0)
            return;
        for (var i = 0; i < lines.Count; i++)
            _stream.Lines.Add(lines[i]);
        _stream.Commands.Add(new RenderCommand { Kind = RenderCommandKind.DrawDebugLines });
    }

    /// <summary>Orders a draw's items by its sort flags; the recorded order breaks ties, so the sort is stable.</summary>
    private sealed class ItemComparer
    {
        public SortFlags Flags;

        public int Compare(DrawItem a, DrawItem b)
        {
            var tagA = a.Order / 1_000_000;
            var tagB = b.Order / 1_000_000;
            if (tagA != tagB)
                return tagA.CompareTo(tagB);
            if ((Flags & SortFlags.RenderQueue) != 0 && a.Queue != b.Queue)
                return a.Queue.CompareTo(b.Queue);
            if ((Flags & SortFlags.BackToFront) != 0 && a.ViewDepth != b.ViewDepth)
                return b.ViewDepth.CompareTo(a.ViewDepth);
            if ((Flags & SortFlags.QuantizedFrontToBack) != 0)
            {
                var qa = Quantize(a.ViewDepth);
                var qb = Quantize(b.ViewDepth);
                if (qa != qb)
                    return qa.CompareTo(qb);
            }
            return a.Order.CompareTo(b.Order);
        }

        private static int Quantize(float depth) => (int)MathF.Floor(depth * 8f);
    }
}
