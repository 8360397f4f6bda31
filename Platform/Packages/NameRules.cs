namespace Plat.Packages;

/// <summary>
/// Names that come from a server or a manifest (versions, file names, package names) end up in paths and
/// addresses; only a small character set is let through, so none can climb out of its folder.
/// </summary>
public static class NameRules
{
    /// <summary>Longest name accepted.</summary>
    public const int MaxLength = 128;

    /// <summary>True for a non-empty name of letters, digits, '.', '_' and '-' without "..".</summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                return false;
        }
        return true;
    }

    /// <summary>Why <paramref name="name"/> was refused, for an error text; the name itself is quoted only when printable.</summary>
    public static string Explain(string what, string? name)
    {
        if (string.IsNullOrEmpty(name))
            return what + " is empty";
        var shown = name.Length <= 64 && name.All(c => c >= ' ' && c < 127) ? "'" + name + "'" : "(" + name.Length + " characters)";
        return what + " " + shown + " is not allowed: only letters, digits, '.', '_' and '-', no \"..\", at most " + MaxLength + " characters";
    }
}
