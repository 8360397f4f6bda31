namespace Plat.Engine;

/// <summary>Maps asset paths from data files to files under the assets folder, refusing anything that leaves it.</summary>
internal static class AssetPath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="baseDir"/>, or null when it would escape it.</summary>
    public static string? Resolve(string baseDir, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0'))
            return null;
        var root = Path.GetFullPath(baseDir);
        var full = Path.GetFullPath(Path.Combine(root, relative.Replace('\\', '/')));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>A short name for messages: the path relative to the assets folder when it lies inside it.</summary>
    public static string Display(string fullPath)
    {
        var rel = Path.GetRelativePath(AppPaths.AssetsRoot, fullPath);
        return rel.StartsWith("..", StringComparison.Ordinal) ? fullPath : "Assets/" + rel.Replace('\\', '/');
    }
}
