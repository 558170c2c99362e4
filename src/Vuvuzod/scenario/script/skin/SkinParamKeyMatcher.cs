using System.Globalization;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Matches "CNF_" + letters + optionally "_" + word characters, in one left-to-right pass.
/// The textbook pattern ^CNF_([a-zA-Z]+)(?:_(\w*))*$ backtracks exponentially on a long run of
/// underscores followed by a non-word character (the repeated group and \w both take "_"); a
/// greedy single pass gives the same groups in linear time. The end is the true end of the key: a
/// trailing line feed does not count as the end.
/// </summary>
internal static class SkinParamKeyMatcher
{
    private const string Prefix = "CNF_";

    public static bool TryMatch(string key, out string? typeName, out string? fieldName)
    {
        typeName = null;
        fieldName = null;
        if (key is null || !key.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var i = Prefix.Length;
        var typeStart = i;
        while (i < key.Length && IsAsciiLetter(key[i])) i++;
        if (i == typeStart) return false;
        var typeEnd = i;
        if (i == key.Length)
        {
            typeName = key[typeStart..typeEnd];
            fieldName = string.Empty;
            return true;
        }
        if (key[i] != '_') return false;
        var fieldStart = i + 1;
        for (var j = fieldStart; j < key.Length; j++)
            if (!IsWordChar(key[j])) return false;
        typeName = key[typeStart..typeEnd];
        fieldName = key[fieldStart..];
        return true;
    }

    private static bool IsAsciiLetter(char c) => (uint)((c | 0x20) - 'a') <= 'z' - 'a';

    /// <summary>A word character as regular expressions define it: letters, non-spacing marks, decimal digits, connector punctuation.</summary>
    internal static bool IsWordChar(char c)
    {
        if (c < 128) return char.IsAsciiLetterOrDigit(c) || c == '_';
        switch (char.GetUnicodeCategory(c))
        {
            case UnicodeCategory.UppercaseLetter:
            case UnicodeCategory.LowercaseLetter:
            case UnicodeCategory.TitlecaseLetter:
            case UnicodeCategory.ModifierLetter:
            case UnicodeCategory.OtherLetter:
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.DecimalDigitNumber:
            case UnicodeCategory.ConnectorPunctuation:
                return true;
            default:
                return c == '\u200D' || c == '\u200C';
        }
    }
}
