namespace Plat.Rendering;

/// <summary>
/// Extends a renderer: created when the renderer loads it (and again whenever its settings are applied),
/// asked once per camera per frame to enqueue its passes, disposed at tear-down.
/// </summary>
public abstract class RenderFeature : IDisposable
{
    private bool _active = true;

    protected RenderFeature() => Name = GetType().Name;

    public string Name { get; set; }

    /// <summary>Switched on in the renderer; an inactive feature adds no passes. Switching on creates it (again).</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (value && !_active)
                CreatePending = true;
            _active = value;
        }
    }

    /// <summary>Switched on since the last create: the renderer creates it before its next add-passes.</summary>
    internal bool CreatePending { get; set; }

    /// <summary>True once the pipeline has called <see cref="Create"/> (until disposal).</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>Builds the feature's passes from its current settings.</summary>
    public abstract void Create();

    /// <summary>Enqueues the feature's passes for one camera.</summary>
    public abstract void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData);

    public void Dispose()
    {
        Dispose(true);
        IsCreated = false;
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
