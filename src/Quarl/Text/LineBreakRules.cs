namespace Quarl;

/// <summary>
/// Where a line may break. Latin text breaks after spaces; CJK text between any two characters,
/// except that closing punctuation, small kana and prolonged-sound marks never start a line and
/// opening brackets never end one (kinsoku). No-break spaces join what is on both sides.
/// </summary>
internal static class LineBreakRules
{
    private const string NoLineStart =
        "!%),.:;?]}¢°·’”‰′″℃、。〃々〆〉》」』】〕〗〙〛〞〟〻ゝゞ・ヽヾーァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎゕゖ" +
        "ㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ゛゜！＂％＇），．：；？］｝～｡｣､･ｧｨｩｪｫｬｭｮｯｰ゙゚…‥〜";
    private const string NoLineEnd = "([{£¥‘“〈《「『【〔〖〘〚〝＄（［｛｢￡￥＠";

    private static readonly ulong[] s_noStart = BuildSet(NoLineStart);
    private static readonly ulong[] s_noEnd = BuildSet(NoLineEnd);

    /// <summary>Whether the character may not begin a line.</summary>
    public static bool IsNoLineStart(char c) => (s_noStart[c >> 6] & (1UL << (c & 63))) != 0;

    /// <summary>Whether the character may not end a line.</summary>
    public static bool IsNoLineEnd(char c) => (s_noEnd[c >> 6] & (1UL << (c & 63))) != 0;

    /// <summary>Ideographs, kana, Hangul, CJK punctuation, full-width forms and characters beyond the
    /// basic plane (emoji, rare ideographs): each one is a word of its own for line breaking.</summary>
    public static bool IsBreakAnywhere(char c) =>
        c is (>= '\u2E80' and <= '\u9FFF') or (>= '\uA960' and <= '\uA97F') or (>= '\uAC00' and <= '\uD7AF')
            or (>= '\uD800' and <= '\uDFFF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFE30' and <= '\uFE4F')
            or (>= '\uFF00' and <= '\uFFEF');

    /// <summary>Breakable white space (not the no-break space).</summary>
    public static bool IsBreakingSpace(char c) => c is ' ' or '\t' or '\u3000' or (>= '\u2000' and <= '\u200B' and not '\u2007');

    /// <summary>Whether a new line may start at <paramref name="index"/>, between it and the character before.</summary>
    public static bool CanBreakBefore(ReadOnlySpan<char> text, int index)
    {
        if (index <= 0 || index >= text.Length) return false;
        char a = text[index - 1], b = text[index];
        if (char.IsLowSurrogate(b)) return false;            // never split a surrogate pair
        if (IsBreakingSpace(b)) return false;                // spaces hang at the end of the line
        if (a == '\u00A0' || b == '\u00A0' || a == '\u2007' || b == '\u2007' || a == '\u2060' || b == '\u2060') return false;
        if (IsNoLineStart(b) || IsNoLineEnd(a)) return false;
        if (IsBreakingSpace(a)) return true;
        return IsBreakAnywhere(a) || IsBreakAnywhere(b);
    }

    private static ulong[] BuildSet(string chars)
    {
        var set = new ulong[1024];
        foreach (char c in chars) set[c >> 6] |= 1UL << (c & 63);
        return set;
    }
}
