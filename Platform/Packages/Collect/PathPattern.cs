/*
 * Translates a wildcard pattern into an anchored regular expression once, in the constructor, so
 * that IsMatch can test many paths cheaply. Matching is case-sensitive and covers the whole path.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Plat.Packages;

/// <summary>A path pattern of the collection rules: '*' within one folder, '**' across folders, '?' one character.</summary>
internal sealed class PathPattern
{
    private readonly Regex _regex;

    public PathPattern(string pattern)
    {
        var sb = new StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            // Tested before the single '*', which would otherwise consume the pair as two
            // one-folder wildcards.
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                i++;
                if (i + 1 < pattern.Length && pattern[i + 1] == '/')
                {
                    i++;
                    sb.Append("(?:.*/)?");
                }
                else
                {
                    sb.Append(".*");
                }
            }
            else if (c == '*')
            {
                sb.Append("[^/]*");
            }
            else if (c == '?')
            {
                sb.Append("[^/]");
            }
            else
            {
                // Escaping keeps the dot in ".png" literal.
                sb.Append(Regex.Escape(c.ToString()));
            }
        }
        sb.Append('$');
        _regex = new Regex(sb.ToString(), RegexOptions.CultureInvariant | RegexOptions.Compiled);
    }

    public bool IsMatch(string relativePath) => _regex.IsMatch(relativePath);
}
