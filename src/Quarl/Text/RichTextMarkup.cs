namespace Quarl;

/// <summary>
/// The markup the text generator understands: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c>,
/// <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> and <c>&lt;color=NAME&gt;</c>, each closed by its
/// own closing tag and nested freely. Tags that are unknown, malformed, unpaired or crossed are
/// literal text. These helpers give the text the generator draws, one quad per character of it.
/// </summary>
public static class RichTextMarkup
{
    [ThreadStatic] private static RichTextParser? t_parser;

    /// <summary>
    /// Parses a colour as markup writes it: a hex form ("#RGB", "#RRGGBB", "#RRGGBBAA", the '#' optional)
    /// or one of the colour names a colour tag accepts ("red", "teal", ...).
    /// </summary>
    public static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        text = text.Trim();
        if (Color.TryParseHex(text, out color)) return true;
        if (NamedTextColors.TryGet(text, out var named)) { color = named.ToColor(); return true; }
        color = default;
        return false;
    }

    private static RichTextParser Parser => t_parser ??= new RichTextParser();

    /// <summary>The text with every recognised tag removed (what the generator lays out).</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var p = Parser;
        p.Parse(text, richText: true, default);
        return p.Length == text.Length ? text : new string(p.Chars, 0, p.Length);
    }

    /// <summary>
    /// The text with tags removed, and for each of its characters the index of the same character in
    /// <paramref name="text"/> (so a position found in the drawn text can be mapped back to the source).
    /// </summary>
    public static string StripTags(string? text, List<int> sourceIndices)
    {
        ArgumentNullException.ThrowIfNull(sourceIndices);
        sourceIndices.Clear();
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var p = Parser;
        p.Parse(text, richText: true, default);
        for (int i = 0; i < p.Length; i++) sourceIndices.Add(p.SourceIndex[i]);
        return p.Length == text.Length ? text : new string(p.Chars, 0, p.Length);
    }

    /// <summary>The number of characters left once tags are removed, without building the string.</summary>
    public static int CountDrawnCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var p = Parser;
        p.Parse(text, richText: true, default);
        return p.Length;
    }
}
