namespace Plat.Engine;

/// <summary>Scene files ("Assets/Scenes/&lt;name&gt;.json") loaded into the live scene.</summary>
public static class SceneFile
{
    /// <summary>
    /// Builds every object of the scene detached, with fields and references set, then adds the top-level
    /// objects to the scene in file order, so creation hooks run in file order, parents before children.
    /// A file that cannot be used throws a <see cref="DataFileException"/> and adds nothing.
    /// </summary>
    /// <returns>The top-level objects, in file order.</returns>
    public static IReadOnlyList<SceneObject> Load(string name) => Read(name).Spawn();

    /// <summary>
    /// Reads and checks the scene file without touching the scene or the world, so it may run on any
    /// thread (before the world is built, too); <see cref="ScenePlan.Spawn"/> then adds it on the main thread.
    /// A file that cannot be used throws a <see cref="DataFileException"/>.
    /// </summary>
    public static ScenePlan Read(string name)
    {
        var relative = name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json";
        var dir = Path.Combine(AppPaths.AssetsRoot, "Scenes");
        var full = AssetPath.Resolve(dir, relative)
            ?? throw new ArgumentException("Scene path outside the scenes folder: " + name, nameof(name));
        if (!File.Exists(full))
            throw new FileNotFoundException("No scene file " + AssetPath.Display(full), full);
        return new ScenePlan(AssetPath.Display(full), DataFileReader.ReadSceneFile(full));
    }
}

/// <summary>A scene file read and checked, not yet in the scene.</summary>
public sealed class ScenePlan
{
    private readonly string _file;
    private readonly List<ObjectPlan> _plans;

    internal ScenePlan(string file, List<ObjectPlan> plans)
    {
        _file = file;
        _plans = plans;
    }

    /// <summary>
    /// Builds the scene's objects detached and adds the top-level ones to the live scene in file order
    /// (see <see cref="SceneFile.Load"/>); call it on the main thread, once per object set wanted.
    /// </summary>
    /// <returns>The top-level objects, in file order.</returns>
    public IReadOnlyList<SceneObject> Spawn()
    {
        var ctx = new BuildContext(_file, pathsStartAtRootName: true);
        foreach (var p in _plans)
            ctx.Roots.Add(p.Build(ctx));
        ctx.ResolveReferences();
        foreach (var root in ctx.Roots)
            Scene.Spawn(root);
        return ctx.Roots;
    }
}
