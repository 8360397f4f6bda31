/*
 * Parse cuts the text into tokens, has Match pair the colour tags, then walks the tokens with a
 * stack of the open colours. Plain text and unpaired tags gather in a buffer, which Flush turns
 * into runs at each paired tag and once more at the end. Tokens hold positions in the source text,
 * so a tag left unpaired can be copied back exactly, and the flags from Match share the token
 * list's indexes.
 */
using System.Text;

namespace Plat.Engine.UI;

/// <summary>
/// Splits label text into coloured runs per line. <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (or #RRGGBBAA) nest;
/// a tag without its partner, or one that is not well formed, stays in the text as written.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<color=";
    private const string CloseTag = "</color>";

    private enum TokenKind : byte
    {
        Text,
        Open,
        Close,
    }

    private readonly record struct Token(TokenKind Kind, int Start, int Length, Color Color);

    /// <summary>Clears <paramref name="runs"/> and fills it; returns the number of lines.</summary>
    public static int Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        var tokens = Tokenize(text);
        var matched = Match(tokens);
        var colours = new Stack<Color>();
        var sb = new StringBuilder();
        var line = 0;
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == TokenKind.Text || !matched[i])
            {
                sb.Append(text, t.Start, t.Length);
                continue;
            }
            // The buffer must be emptied before the stack changes, because Flush colours it with
            // the colour now on top.
            Flush(sb, colours, runs, ref line);
            if (t.Kind == TokenKind.Open)
                colours.Push(t.Color);
            else
                colours.Pop();
        }
        Flush(sb, colours, runs, ref line);
        // Counts the line breaks passed plus one, so empty text still gives one line, though no
        // run.
        return line + 1;
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var textStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            // A '<' that starts no valid tag stays text and the scan moves on by one character, so
            // "<<color=#FF0000>" still yields the tag at index 1.
            if (text[i] == '<' && TryTag(text, i, out var tag))
            {
                if (i > textStart)
                    tokens.Add(new Token(TokenKind.Text, textStart, i - textStart, default));
                tokens.Add(tag);
                i += tag.Length;
                textStart = i;
                continue;
            }
            i++;
        }
        if (text.Length > textStart)
            tokens.Add(new Token(TokenKind.Text, textStart, text.Length - textStart, default));
        return tokens;
    }

    private static bool TryTag(string text, int at, out Token tag)
    {
        tag = default;
        var rest = text.AsSpan(at);
        if (rest.StartsWith(CloseTag, StringComparison.Ordinal))
        {
            tag = new Token(TokenKind.Close, at, CloseTag.Length, default);
            return true;
        }
        if (!rest.StartsWith(OpenPrefix, StringComparison.Ordinal))
            return false;
        var end = rest.IndexOf('>');
        if (end < 0)
            return false;
        var value = rest[OpenPrefix.Length..end];
        if (value.Length is not (7 or 9) || value[0] != '#' || !Color.TryParseHex(value, out var c))
            return false;
        // The index of '>' is relative to the tag's start: in "<color=#FF0000>" it is 14, giving
        // length 15.
        tag = new Token(TokenKind.Open, at, end + 1, c);
        return true;
    }

    private static bool[] Match(List<Token> tokens)
    {
        var matched = new bool[tokens.Count];
        var open = new Stack<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Kind == TokenKind.Open)
            {
                open.Push(i);
            }
            else if (tokens[i].Kind == TokenKind.Close && open.Count > 0)
            {
                // A closing tag takes the nearest open one, so pairs nest properly and Parse never
                // pops an empty stack. Openings left over here stay unmatched.
                matched[open.Pop()] = true;
                matched[i] = true;
            }
        }
        return matched;
    }

    private static void Flush(StringBuilder sb, Stack<Color> colours, List<TextRun> runs, ref int line)
    {
        if (sb.Length == 0)
            return;
        var hasColor = colours.Count > 0;
        var color = hasColor ? colours.Peek() : default;
        var s = sb.ToString();
        sb.Clear();
        var start = 0;
        for (var i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n')
                continue;
            var end = i > start && s[i - 1] == '\r' ? i - 1 : i;
            if (end > start)
                runs.Add(new TextRun(s[start..end], line, hasColor, color));
            // Only a real line break advances the count, so text after a tag continues on the same
            // line.
            if (i < s.Length)
                line++;
            start = i + 1;
        }
    }
}
