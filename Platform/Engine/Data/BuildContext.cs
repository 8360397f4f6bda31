namespace Plat.Engine;

/// <summary>State of one build of a data file: its objects so far and the references waiting for the whole tree.</summary>
internal sealed class BuildContext(string file, bool pathsStartAtRootName)
{
    private readonly List<Action> _deferred = new();

    public string File => file;

    /// <summary>The top-level objects of the file, in file order.</summary>
    public List<SceneObject> Roots { get; } = new();

    public void Defer(Action resolve) => _deferred.Add(resolve);

    public void ResolveReferences()
    {
        foreach (var a in _deferred)
            a();
        _deferred.Clear();
    }

    /// <summary>
    /// A scene's paths start with one of its top-level names; a template's paths start below its root
    /// (the root's own name in front is accepted as well), and "" is the root itself.
    /// </summary>
    public SceneObject? FindObject(string path)
    {
        var trimmed = path.Trim('/');
        if (!pathsStartAtRootName && Roots.Count == 1)
        {
            var root = Roots[0];
            if (trimmed.Length == 0)
                return root;
            var below = root.Transform.Find(trimmed);
            if (below is not null)
                return below.Owner;
        }
        var slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in Roots)
        {
            if (r.Name != first)
                continue;
            if (slash < 0)
                return r;
            var t = r.Transform.Find(trimmed[(slash + 1)..]);
            if (t is not null)
                return t.Owner;
        }
        return null;
    }
}
