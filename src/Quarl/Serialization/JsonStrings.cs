using System.Text.Json;
using System.Text.Unicode;

namespace Quarl;

/// <summary>
/// The JSON reader accepts strings whose bytes are not UTF-8, or that escape half of a surrogate pair,
/// and fails only when one is read as text, with an error of no reader's kind. Readers look for such
/// a string right after parsing and report it as the malformed file it is.
/// </summary>
internal static class JsonStrings
{
    /// <summary>
    /// The byte offset of the first string or property name of <paramref name="utf8"/> (parsed
    /// already with the same comment handling) that does not read as text, or -1.
    /// </summary>
    public static long FirstUnreadable(ReadOnlySpan<byte> utf8, JsonCommentHandling comments = JsonCommentHandling.Disallow)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = comments, AllowTrailingCommas = true, MaxDepth = int.MaxValue });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
            if (!reader.ValueIsEscaped)
            {
                if (!Utf8.IsValid(reader.ValueSpan)) return reader.TokenStartIndex;
                continue;
            }
            try { reader.GetString(); }
            catch (InvalidOperationException) { return reader.TokenStartIndex; }
        }
        return -1;
    }

    /// <summary>"line L, position P" (both from 1, the position in bytes) of a byte offset.</summary>
    public static string Place(ReadOnlySpan<byte> utf8, long offset)
    {
        var before = utf8[..(int)offset];
        int line = before.Count((byte)'\n') + 1;
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return $"line {line}, position {offset - lineStart + 1}";
    }

    public const string Problem = "a string that is not valid UTF-8 or holds half of a surrogate pair";
}
