namespace Plat.Rendering;

/// <summary>Maps shader property names to process-wide integer ids.</summary>
public static class ShaderIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object Gate = new();

    /// <summary>The id of a property name; the same name gives the same id for the whole process.</summary>
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id))
                return id;
            id = Names.Count + 1;
            Names.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name behind an id, or "" for an id never handed out.</summary>
    public static string NameOf(int id)
    {
        lock (Gate)
            return id >= 1 && id <= Names.Count ? Names[id - 1] : "";
    }
}
