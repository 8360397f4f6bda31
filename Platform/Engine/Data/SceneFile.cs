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
    public static IReadOnlyList<SceneObject> Load(string name)
    {
        var relative = name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json";
        var dir = Path.Combine(AppPaths.AssetsRoot, "Scenes");
        var full = AssetPath.Resolve(dir, relative)
            ?? throw new ArgumentException("Scene path outside the scenes folder: " + name, nameof(name));
        if (!File.Exists(full))
            throw new FileNotFoundException("No scene file " + AssetPath.Display(full), full);
        var file = AssetPath.Display(full);
        var plans = DataFileReader.ReadSceneFile(full);
        var ctx = new BuildContext(file, pathsStartAtRootName: true);
        foreach (var p in plans)
            ctx.Roots.Add(p.Build(ctx));
        ctx.ResolveReferences();
        foreach (var root in ctx.Roots)
            Scene.Spawn(root);
        return ctx.Roots;
    }
}
