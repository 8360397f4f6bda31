namespace Plat.Engine.UI;

/// <summary>
/// Where a wrapped label may break a line: before or after any CJK character, after spaces between Latin words,
/// never before a closing mark (，。、；：？！」） and the like) nor after an opening one (（「 and the like).
/// </summary>
public static class LineBreaking
{
    private const string NoStart = "，。、；：？！」』）】》〉〕〗〙〛”’…‥·・～ー々ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.;:?!)]}%";
    private const string NoEnd = "（「『【《〈〔〖〘〚“‘([{";

    /// <summary>A line may break between two neighbouring characters (each one character or a surrogate pair, as a slice of the text).</summary>
    public static bool CanBreakBetween(ReadOnlySpan<char> before, ReadOnlySpan<char> after)
    {
        if (IsNoStart(after) || IsNoEnd(before) || IsSpace(after))
            return false;
        return IsSpace(before) || IsWide(before) || IsWide(after);
    }

    public static bool IsSpace(ReadOnlySpan<char> unit) => unit.Length == 1 && unit[0] is ' ' or '\t' or '\u3000';

    public static bool IsNoStart(ReadOnlySpan<char> unit) => unit.Length == 1 && NoStart.Contains(unit[0], StringComparison.Ordinal);

    public static bool IsNoEnd(ReadOnlySpan<char> unit) => unit.Length == 1 && NoEnd.Contains(unit[0], StringComparison.Ordinal);

    /// <summary>CJK ideographs, kana, Hangul, their punctuation and full-width forms, and characters beyond the basic plane.</summary>
    public static bool IsWide(ReadOnlySpan<char> unit)
    {
        if (unit.Length != 1)
            return true;
        var c = unit[0];
        return c is (>= '\u2E80' and <= '\u9FFF') or (>= '\uAC00' and <= '\uD7AF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFFEF');
    }
}
