using System.Numerics;

namespace Plat.Engine;

/// <summary>
/// A scene-object template (prefab): a recipe that builds a fresh, detached object tree on each
/// instantiation, so the template itself is never touched by what its copies do.
/// </summary>
public class Template : EngineObject
{
    private readonly Func<SceneObject> _build;

    /// <param name="name">The template's name (also the default name of its copies' root).</param>
    /// <param name="build">Builds a detached tree (see <see cref="SceneObject.CreateDetached"/>) with fields already set.</param>
    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>A new detached copy; <see cref="Scene.Instantiate(Template)"/> makes it live.</summary>
    public SceneObject Build()
    {
        var root = _build();
        if (root.IsLive)
            throw new InvalidOperationException($"Template '{Name}' built an object that is already in the scene.");
        return root;
    }
}

