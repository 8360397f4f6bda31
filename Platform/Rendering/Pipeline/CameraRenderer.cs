namespace Plat.Rendering;

/// <summary>The per-camera side of a renderer: the passes enqueued for the camera being drawn, and its colour target.</summary>
public sealed class CameraRenderer
{
    private readonly List<RenderPassBase> _queue = new();

    /// <summary>The camera being drawn.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>The camera's colour target as it stands now.</summary>
    public RenderTargetRef CameraColorTarget { get; internal set; }

    /// <summary>Passes enqueued for the current camera, in run order once the pipeline has sorted them.</summary>
    public IReadOnlyList<RenderPassBase> ActivePasses => _queue;

    internal List<RenderPassBase> Queue => _queue;

    /// <summary>The feature whose add-passes hook runs now; the passes it enqueues are its own.</summary>
    internal RenderFeature? AddingFeature { get; set; }

    public void EnqueuePass(RenderPassBase pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        pass.Feature = AddingFeature;
        _queue.Add(pass);
    }

    internal void Begin(Camera? camera, RenderTargetRef colorTarget)
    {
        _queue.Clear();
        Camera = camera;
        CameraColorTarget = colorTarget;
    }

    /// <summary>By injection point; passes at the same point keep their enqueue order.</summary>
    internal void SortPasses()
    {
        for (var i = 1; i < _queue.Count; i++)
        {
            var p = _queue[i];
            var j = i - 1;
            while (j >= 0 && _queue[j].InjectionPoint > p.InjectionPoint)
            {
                _queue[j + 1] = _queue[j];
                j--;
            }
            _queue[j + 1] = p;
        }
    }

    internal PipelineInput RequestedInputs()
    {
        var inputs = PipelineInput.None;
        foreach (var p in _queue)
            inputs |= p.Input;
        return inputs;
    }
}
