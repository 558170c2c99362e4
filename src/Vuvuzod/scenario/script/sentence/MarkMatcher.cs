namespace Vuvuzod.Scenario.Script;

/// <summary>
/// The whole-run mark test "[[word:content]]" in one pass, equal in its groups to
/// ^\[\[(\w+):?(.*?)\]\]\z: the run must end with "]]" at its very end (a trailing line feed makes
/// it plain text), the word is the longest run of word characters after "[[", an optional ":" follows,
/// and the content is everything up to the final "]]" without line feeds.
/// </summary>
internal static class MarkMatcher
{
    public static bool TryMatch(string content, out string word, out string markContent)
    {
        word = markContent = string.Empty;
        if (content.Length < 5 || content[0] != '[' || content[1] != '[') return false;
        if (content[^1] != ']' || content[^2] != ']') return false;
        var i = 2;
        while (i < content.Length && SkinParamKeyMatcher.IsWordChar(content[i])) i++;
        if (i == 2) return false;
        var wordEnd = i;
        var end = content.Length - 2;
        if (wordEnd > end) return false;
        if (wordEnd < end && content[wordEnd] == ':') i++;
        if (i > end) return false;
        if (content.AsSpan(i, end - i).IndexOf('\n') >= 0) return false;
        word = content[2..wordEnd];
        markContent = content[i..end];
        return true;
    }
}
