namespace Plat.Engine;

/// <summary>The loaded scene: its root objects, the live components, searches and destruction.</summary>
public static class Scene
{
    private static readonly List<Transform> Roots = new();
    private static readonly List<Component> Live = new();
    private static readonly List<EngineObject> PendingDestroy = new();
    private static Component[] _snapshot = new Component[64];

    internal static List<Transform> RootList => Roots;

    /// <summary>Root objects in sibling order.</summary>
    public static IEnumerable<SceneObject> RootObjects
    {
        get
        {
            foreach (var t in Roots.ToArray())
                yield return t.Owner;
        }
    }

    /// <summary>Number of live components (diagnostics and tests).</summary>
    public static int LiveComponentCount => Live.Count;

    internal static void Register(Component c)
    {
        // Transforms have no hooks; keeping them out keeps the per-frame walk short.
        if (c is not Transform)
            Live.Add(c);
    }

    /// <summary>
    /// Makes a detached object tree part of the scene, under <paramref name="parent"/> or as a root,
    /// and runs the creation and enable hooks of its active components, parents before children.
    /// </summary>
    public static SceneObject Spawn(SceneObject root, Transform? parent = null)
    {
        if (root.IsLive)
            throw new InvalidOperationException($"'{root.Name}' is already part of the scene.");
        if (parent is not null && !parent.Owner.IsLive)
            throw new InvalidOperationException($"Parent '{parent.Name}' is not part of the scene.");
        root.Transform.SetParent(parent, keepWorld: false);
        if (parent is null)
            MakeLive(root);
        return root;
    }

    /// <summary>A live copy of a template as a root object; creation hooks run inside the call.</summary>
    public static SceneObject Instantiate(Template template) => Spawn(template.Build());

    /// <summary>A live copy placed at a world pose and, when given, made a child of <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var root = template.Build();
        if (parent is not null)
        {
            if (!parent.Owner.IsLive)
                throw new InvalidOperationException($"Parent '{parent.Name}' is not part of the scene.");
            // Attach first without hooks so the world pose is taken relative to the parent.
            root.Transform.SetParentDetached(parent);
        }
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        MakeLive(root);
        return root;
    }

    internal static void MakeLive(SceneObject root)
    {
        if (root.Transform.Parent is null && !Roots.Contains(root.Transform))
            Roots.Add(root.Transform);
        MarkLive(root);
        Awaken(root);
    }

    private static void MarkLive(SceneObject o)
    {
        o.IsLive = true;
        foreach (var c in o.Components)
            Register(c);
        foreach (var child in o.Transform.ChildList)
            MarkLive(child.Owner);
    }

    private static void Awaken(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        foreach (var c in o.Components.ToArray())
            o.RefreshComponentState(c);
        foreach (var child in o.Transform.ChildList.ToArray())
            Awaken(child.Owner);
    }

    /// <summary>The active object at a "/"-separated path from a root, or null.</summary>
    public static SceneObject? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;
        foreach (var root in Roots)
        {
            if (root.Owner.Name != parts[0] || !root.Owner.ActiveInHierarchy)
                continue;
            var t = parts.Length == 1 ? root : root.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (t is not null && t.Owner.ActiveInHierarchy && !t.IsDestroyed)
                return t.Owner;
        }
        return null;
    }

    /// <summary>Components of every object of the loaded scene, inactive ones included on request.</summary>
    public static T[] FindAllComponents<T>(bool includeInactive) where T : class
    {
        var found = new List<T>();
        foreach (var c in Live)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
                found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>The first live component of a type, or null.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var c in Live)
        {
            if (c is T t && !c.IsDestroyed && c.Owner.ActiveInHierarchy)
                return t;
        }
        return null;
    }

    /// <summary>Marks an object to survive scene loads.</summary>
    public static void KeepAcrossSceneLoads(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            t.Owner.KeptAcrossSceneLoads = true;
    }

    /// <summary>Destroys an object at the end of the current frame; until then it exists and is found.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed || PendingDestroy.Contains(o))
            return;
        PendingDestroy.Add(o);
    }

    /// <summary>Destroys an object at once; a scene object takes its descendants and components with it.</summary>
    public static void DestroyNow(EngineObject? o)
    {
        if (o is null || o.IsDestroyed)
            return;
        switch (o)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Transform t:
                DestroyObject(t.Owner);
                break;
            case Component c:
                DestroyComponent(c);
                c.Owner.RemoveComponent(c);
                break;
            default:
                o.MarkDestroyed();
                o.OnAssetDestroyed();
                break;
        }
    }

    private static void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed)
            return;
        foreach (var child in so.Transform.ChildList.ToArray())
            DestroyObject(child.Owner);
        foreach (var c in so.Components.ToArray())
            DestroyComponent(c);
        so.Transform.Detach();
        so.MarkDestroyed();
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c.EnabledHookActive)
        {
            c.EnabledHookActive = false;
            RunHook(c, static x => x.OnDisabled());
        }
        if (c.Created)
            RunHook(c, static x => x.OnDestroyed());
        c.MarkDestroyed();
        Live.Remove(c);
    }

    /// <summary>Runs one hook; an exception is logged with its full text and the frame goes on.</summary>
    internal static void RunHook(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Pending first-frame hooks, then per-frame updates, over a snapshot of the live components.</summary>
    internal static void UpdateComponents()
    {
        var n = TakeSnapshot();
        for (var i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            if (!c.Started && c.IsActiveAndEnabled)
            {
                c.Started = true;
                RunHook(c, static x => x.OnFirstFrame());
            }
        }
        for (var i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            if (c.Started && c.IsActiveAndEnabled)
                RunHook(c, static x => x.OnUpdate());
        }
        Array.Clear(_snapshot, 0, n);
    }

    internal static void GuiComponents()
    {
        var n = TakeSnapshot();
        for (var i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            if (c.Started && c.IsActiveAndEnabled)
                RunHook(c, static x => x.OnGui());
        }
        Array.Clear(_snapshot, 0, n);
    }

    private static int TakeSnapshot()
    {
        if (_snapshot.Length < Live.Count)
            _snapshot = new Component[Math.Max(Live.Count, _snapshot.Length * 2)];
        Live.CopyTo(_snapshot);
        return Live.Count;
    }

    /// <summary>Carries out the destructions requested during the frame.</summary>
    internal static void EndOfFrame()
    {
        // Destroying may run hooks that ask for more destruction: drain until stable.
        while (PendingDestroy.Count > 0)
        {
            var batch = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            foreach (var o in batch)
                DestroyNow(o);
        }
    }

    /// <summary>Removes every object without running hooks; a fresh world for the next run or test.</summary>
    internal static void Clear()
    {
        foreach (var c in Live)
            c.MarkDestroyed();
        foreach (var r in Roots)
            r.Owner.MarkDestroyed();
        Roots.Clear();
        Live.Clear();
        PendingDestroy.Clear();
    }
}
