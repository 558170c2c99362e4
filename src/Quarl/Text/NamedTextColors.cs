/*
 * Resolves a colour name to an opaque colour through one fixed table that ignores case, reached by
 * a span view so that no string is built; the markup parser and RichTextMarkup.TryParseColor both
 * look names up here.
 */
namespace Quarl;

/// <summary>The colour names a colour tag accepts besides hex values (the common web colour names).</summary>
internal static class NamedTextColors
{
    /// <summary>
    /// The comparer makes "Red" and "RED" match, and it must also accept spans, or building the
    /// lookup below would throw.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_colors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 139, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below s_colors, which it reads.
    /// </summary>
    private static readonly Dictionary<string, Color32>.AlternateLookup<ReadOnlySpan<char>> s_lookup = s_colors.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// The name must come without spaces around it; a miss returns false and leaves the default
    /// Color32.
    /// </summary>
    public static bool TryGet(ReadOnlySpan<char> name, out Color32 color) => s_lookup.TryGetValue(name, out color);
}
