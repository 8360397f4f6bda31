namespace Plat.Rendering;

/// <summary>Turns asset names ("Hidden/NormalsDepth") into paths under a root without leaving it.</summary>
internal static class AssetNames
{
    /// <summary>The file for a name, or null when the name could reach outside the root.</summary>
    public static string? ToPath(string root, string name, string extension)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200 || name.StartsWith('/') || name.Contains('\\') || name.Contains(':'))
            return null;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length == 0)
                return null;
            foreach (var ch in part)
            {
                if (char.IsControl(ch))
                    return null;
            }
        }
        var full = Path.GetFullPath(Path.Combine(root, name + extension));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }
}
