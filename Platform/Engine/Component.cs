namespace Plat.Engine;

/// <summary>Behaviour attached to a scene object. The engine calls the hooks on the main thread.</summary>
/// <remarks>
/// Hook order: <see cref="OnCreate"/> once (when the object is first active in the hierarchy),
/// <see cref="OnEnabled"/> each time the component becomes active and enabled, <see cref="OnFirstFrame"/>
/// once before its first <see cref="OnUpdate"/>, <see cref="OnUpdate"/> and <see cref="OnGui"/> every frame
/// while active and enabled, <see cref="OnDisabled"/> when it stops being so, <see cref="OnDestroyed"/> last.
/// </remarks>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _owner;

    internal bool Created;
    internal bool Started;
    internal bool EnabledHookActive;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>Whether the component takes part in the frame; the owner must also be active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _owner?.RefreshComponentState(this);
        }
    }

    /// <summary>Active and enabled: gets first-frame, update and GUI calls.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner is { IsDestroyed: false, ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnGui()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}
