namespace Plat.Engine;

/// <summary>Templates in the resources folder ("Assets/Resources/&lt;path&gt;.json"), loaded once per path.</summary>
public static class ResourceFolder
{
    private static readonly Dictionary<string, Template> Cache = new(StringComparer.Ordinal);

    internal static void ClearCache() => Cache.Clear();

    /// <summary>The folder templates are read from.</summary>
    public static string Root => Path.Combine(AppPaths.AssetsRoot, "Resources");

    /// <summary>
    /// The template at a resources path without extension ("AssetLoad/UILoadTip"), or null when there is none.
    /// A file that cannot be used throws a <see cref="DataFileException"/> naming the file and the field.
    /// </summary>
    public static Template? Load(string pathWithoutExtension)
    {
        if (string.IsNullOrWhiteSpace(pathWithoutExtension))
            return null;
        var full = AssetPath.Resolve(Root, pathWithoutExtension + ".json");
        if (full is null)
        {
            EngineLog.Warning("Resource path outside the resources folder refused: " + pathWithoutExtension);
            return null;
        }
        if (Cache.TryGetValue(full, out var cached))
            return cached;
        if (!File.Exists(full))
            return null;
        var name = Path.GetFileName(pathWithoutExtension);
        ObjectPlan? plan = null;
        var file = AssetPath.Display(full);
        var template = new Template(name, () => Build(plan ?? throw new DataFileException(file, null, "the template refers to itself while it loads"), file));
        // In the cache before it is read, so a template that names itself as an asset gets this same object.
        Cache[full] = template;
        try
        {
            plan = DataFileReader.ReadObjectFile(full, name);
        }
        catch
        {
            Cache.Remove(full);
            throw;
        }
        return template;
    }

    private static SceneObject Build(ObjectPlan plan, string file)
    {
        var ctx = new BuildContext(file, pathsStartAtRootName: false);
        var root = plan.Build(ctx);
        ctx.Roots.Add(root);
        ctx.ResolveReferences();
        return root;
    }
}
