namespace Plat.Engine;

/// <summary>An object of the scene: a name, an active flag, a layer, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates a root object in the scene (live at once).</summary>
    public SceneObject(string name)
        : this(name, typeof(Transform), live: true)
    {
    }

    private SceneObject(string name, Type transformType, bool live)
    {
        Name = name;
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException("Not a transform type: " + transformType, nameof(transformType));
        Transform = (Transform)Activator.CreateInstance(transformType)!;
        Transform.Attach(this);
        _components.Add(Transform);
        if (live)
        {
            IsLive = true;
            Scene.RootList.Add(Transform);
            Scene.Register(Transform);
        }
    }

    /// <summary>
    /// Creates an object that is not yet part of the scene: components added to it get no hooks until
    /// <see cref="Scene.Spawn"/> makes the tree live. Loaders use this to set fields before creation hooks run.
    /// </summary>
    public static SceneObject CreateDetached(string name, Type? transformType = null) =>
        new(name, transformType ?? typeof(Transform), live: false);

    /// <summary>True once the object is part of the running scene.</summary>
    public bool IsLive { get; internal set; }

    public Transform Transform { get; }

    /// <summary>The layer (0..31) that cameras and render passes filter on.</summary>
    public int Layer { get; set; }

    /// <summary>Whether the scene keeps this object when another scene loads.</summary>
    public bool KeptAcrossSceneLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.Owner.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        RefreshHierarchyState();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A scene object has exactly one transform, given when it is created.", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        _components.Add(c);
        if (IsLive)
        {
            Scene.Register(c);
            RefreshComponentState(c);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>Components of this object and all its descendants, depth first.</summary>
    public T[] GetComponentsInTree<T>(bool includeInactive) where T : class
    {
        var found = new List<T>();
        Collect(this, includeInactive, found);
        return found.ToArray();
    }

    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> found) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy)
            return;
        foreach (var c in o._components)
        {
            if (c is T t && !c.IsDestroyed)
                found.Add(t);
        }
        foreach (var child in o.Transform.ChildList)
            Collect(child.Owner, includeInactive, found);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Brings every component of the subtree in line with the current active state.</summary>
    internal void RefreshHierarchyState()
    {
        if (!IsLive)
            return;
        // A snapshot: hooks may add or destroy components.
        foreach (var c in _components.ToArray())
            RefreshComponentState(c);
        foreach (var child in Transform.ChildList.ToArray())
            child.Owner.RefreshHierarchyState();
    }

    internal void RefreshComponentState(Component c)
    {
        if (!IsLive || c.IsDestroyed)
            return;
        var active = ActiveInHierarchy;
        if (active && !c.Created)
        {
            c.Created = true;
            Scene.RunHook(c, static x => x.OnCreate());
            if (c.IsDestroyed)
                return;
        }
        var shouldBeEnabled = active && c.Enabled && c.Created;
        if (shouldBeEnabled && !c.EnabledHookActive)
        {
            c.EnabledHookActive = true;
            Scene.RunHook(c, static x => x.OnEnabled());
        }
        else if (!shouldBeEnabled && c.EnabledHookActive)
        {
            c.EnabledHookActive = false;
            Scene.RunHook(c, static x => x.OnDisabled());
        }
    }
}
