using Plat.Engine;

namespace Tools.AutoBind;

/// <summary>
/// A table of named references that views of the game logic ask for their parts. Editor tooling fills
/// <see cref="bindings"/>; a view can take over the entries of a parent table.
/// </summary>
/// <remarks>Field names are fixed: the scene and template data bind them by name.</remarks>
public class AutoBindComponent : Component
{
    private string? _className;

    /// <summary>The table, in the order the project gives; the first entry of a name is the one found.</summary>
    public List<BindInfo> bindings = new();

    // Never cleared or refreshed: a name keeps the object of its first successful look-up.
    private readonly Dictionary<string, EngineObject?> _cache = new(StringComparer.Ordinal);

    /// <summary>The class name stored with the table; never interpreted here.</summary>
    public string? ClassName => _className;

    /// <summary>Stores the class name that belongs with the table.</summary>
    public void SetClassName(string? className) => _className = className;

    /// <summary>The object bound to <paramref name="name"/> as a <typeparamref name="T"/>, or null.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public T? Get<T>(string name) where T : EngineObject
    {
        if (!_cache.TryGetValue(name, out var found))
        {
            var entry = FindEntry(name);
            if (entry is null)
            {
                // Not cached: a later merge may still bring the name in.
                EngineLog.Error("Component " + name + " not found!");
                return null;
            }
            found = entry.component;
            _cache[name] = found;
        }
        return found as T;
    }

    /// <summary>Appends the parent's entries whose names this table lacks, marked as inherited.</summary>
    public void MergeParentBindings(AutoBindComponent? parentBind)
    {
        if (!parentBind.Alive())
            return;
        // A snapshot keeps a merge into itself from walking the entries it appends.
        foreach (var parentEntry in parentBind.bindings.ToArray())
        {
            if (parentEntry is null || FindEntry(parentEntry.name) is not null)
                continue;
            bindings.Add(new BindInfo { name = parentEntry.name, component = parentEntry.component, isInherited = true });
        }
    }

    private BindInfo? FindEntry(string? name)
    {
        foreach (var entry in bindings)
        {
            if (entry is not null && string.Equals(entry.name, name, StringComparison.Ordinal))
                return entry;
        }
        return null;
    }

    /// <summary>One entry of the table.</summary>
    [Serializable]
    public class BindInfo
    {
        /// <summary>The key, compared exactly (letter case included).</summary>
        public string? name;

        /// <summary>The bound object, as a rule a component; may be null.</summary>
        public EngineObject? component;

        /// <summary>True on entries copied from a parent table; for the game logic and the tooling only.</summary>
        public bool isInherited;
    }
}
