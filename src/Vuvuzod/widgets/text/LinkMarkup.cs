using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Quarl;

namespace Vuvuzod.Widgets;

/// <summary>
/// The markup the link texts add to a text's own tags, and the counting that finds a tag's characters
/// among the quads the text draws: character n of the counted text owns vertices 4n to 4n+3.
/// </summary>
public static class LinkMarkup
{
    public const string LinkScanner = @"<a href=([^>\n\s]+)>(.*?)(</a>)";
    public const string UnderlineScanner = @"<underline color=([^>\n\s]+)>(.*?)(</underline>)";
    public const string LinkRemover = @"<a href=[^>\n\s]+>(?<str>.*?)</a>";
    public const string UnderlineRemover = @"<underline color=[^>\n\s]+>(?<str>.*?)</underline>";
    public const string LinkColorPattern = @"<color=(.*?)>.*?<a href=.*?>.*?</a>.*?</color>";
    public const string KeepInner = "${str}";

    // The colour tag in every form the text draws as a style (hex with or without alpha, or a colour
    // name); a pattern that knew only one form would count the others as characters and shift every
    // link box after them.
    public const string ColorStyleTag = @"<color=(?:#[0-9A-Fa-f]{8}|#[0-9A-Fa-f]{6}|[A-Za-z]+)>(?<str>.*?)</color>";

    /// <summary>The style tags the text draws and that take no quad, in the order they are removed.</summary>
    public static List<string> DefaultStyleTagPatterns() =>
        [@"<i>(?<str>.*?)</i>", @"<b>(?<str>.*?)</b>", @"<size=[0-9]+>(?<str>.*?)</size>", ColorStyleTag];

    // Removers run with "." matching line breaks too: a link or underline whose text wraps onto a new
    // line must lose its tags like any other, or the tags would be drawn and counted as characters.
    private const RegexOptions RemoverOptions = RegexOptions.Singleline | RegexOptions.CultureInvariant;

    private static readonly Regex s_linkRemover = new(LinkRemover, RemoverOptions | RegexOptions.Compiled);
    private static readonly Regex s_underlineRemover = new(UnderlineRemover, RemoverOptions | RegexOptions.Compiled);

    public static string RemoveLinks(string text) => RemoveAll(s_linkRemover, text);
    public static string RemoveUnderlines(string text) => RemoveAll(s_underlineRemover, text);

    /// <summary>
    /// <paramref name="text"/> with every pattern of <paramref name="patterns"/> replaced by its inner
    /// text, in order; each pattern runs until nothing is left to replace, so nested tags of one kind go too.
    /// </summary>
    public static string RemoveStyleTags(string text, IReadOnlyList<string>? patterns)
    {
        if (patterns is null) return text;
        foreach (var p in patterns)
        {
            if (string.IsNullOrEmpty(p)) continue;
            // A pattern that does not compile, or runs too long on this text, removes nothing.
            try { text = RemoveAll(RegexCache.Get(p), text); }
            catch (ArgumentException) { }
            catch (RegexMatchTimeoutException) { }
        }
        return text;
    }

    private static string RemoveAll(Regex regex, string text)
    {
        for (int guard = 0; guard < 64; guard++)
        {
            var next = regex.Replace(text, KeepInner);
            if (ReferenceEquals(next, text) || next.Length == text.Length && next == text) return text;
            text = next;
        }
        return text;
    }

    /// <summary>
    /// Walks the matches of <paramref name="scanner"/> in <paramref name="text"/>: for each, the vertex
    /// range its shown text (group 2) takes in the counted text, with the match itself.
    /// </summary>
    public static void Scan(Regex scanner, string text, StringBuilder counted, Action<Match, int, int> found)
    {
        counted.Clear();
        int p = 0;
        foreach (Match m in scanner.Matches(text))
        {
            counted.Append(text, p, m.Index - p);
            int start = 4 * counted.Length;
            int end = 4 * (counted.Length + m.Groups[2].Length) - 1;
            found(m, start, end);
            counted.Append(m.Groups[2].Value);
            p = m.Index + m.Length;
        }
    }

    /// <summary>Parses a colour as markup writes it; <paramref name="fallback"/> when it cannot be read.</summary>
    public static Color ParseColor(string? text, Color fallback) =>
        text is not null && RichTextMarkup.TryParseColor(text, out var c) ? c : fallback;

    /// <summary>
    /// The boxes a vertex range covers, one per line: a new box starts at a vertex that
    /// <paramref name="startsNewBox"/> says lies on another line than the box so far.
    /// </summary>
    public static void MeasureBoxes(ReadOnlySpan<UIVertex> vertices, int startIndex, int endIndex, List<Rect> boxes,
        Func<int, Vector3, Rect, bool> startsNewBox)
    {
        boxes.Clear();
        if (startIndex < 0 || startIndex >= vertices.Length) return;
        var first = vertices[startIndex].Position;
        var box = new Rect(first.X, first.Y, 0, 0);
        for (int i = startIndex; i < endIndex && i < vertices.Length; i++)
        {
            var pos = vertices[i].Position;
            if (startsNewBox(i, pos, box))
            {
                boxes.Add(box);
                box = new Rect(pos.X, pos.Y, 0, 0);
            }
            else box = Encapsulate(box, pos);
        }
        boxes.Add(box);
    }

    public static Rect Encapsulate(Rect box, Vector3 p)
    {
        float xMin = MathF.Min(box.XMin, p.X), yMin = MathF.Min(box.YMin, p.Y);
        float xMax = MathF.Max(box.XMax, p.X), yMax = MathF.Max(box.YMax, p.Y);
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    /// <summary>The link under a local point: the name of the first link with a box that holds it, or null.</summary>
    public static string? HitTest<TInfo>(List<TInfo> links, Vector2 local, Func<TInfo, List<Rect>> boxesOf, Func<TInfo, string> nameOf)
    {
        foreach (var info in links)
            foreach (var box in boxesOf(info))
                if (box.Contains(local)) return nameOf(info);
        return null;
    }

    /// <summary>The local point of a pointer event on <paramref name="graphic"/>'s rectangle, through the camera of its canvas.</summary>
    public static bool TryPointerToLocal(Quarl.UI.Graphic graphic, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (graphic.RectTransform is not { } rt) return false;
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        return Quarl.UI.Graphic.TryScreenToLocal(rt, screenPoint, w, h, out local);
    }

    private static class RegexCache
    {
        private static readonly Dictionary<string, Regex> s_cache = new(StringComparer.Ordinal);

        // Style patterns come as text from Lua and content; each is compiled once and kept.
        public static Regex Get(string pattern)
        {
            if (s_cache.TryGetValue(pattern, out var r)) return r;
            r = new Regex(pattern, RemoverOptions, TimeSpan.FromMilliseconds(200));
            if (s_cache.Count < 64) s_cache[pattern] = r;
            return r;
        }
    }
}
