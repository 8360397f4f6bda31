namespace Plat.Framework;

/// <summary>Path helpers.</summary>
public static class Paths
{
    /// <summary>The path with every backslash replaced by a forward slash.</summary>
    public static string Regular(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/');
    }
}
