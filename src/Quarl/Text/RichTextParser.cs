/*
 * Parses in two passes: FindPairedTags records the well-formed tags and pairs openings with
 * closings, then Parse walks the source, saving and restoring the style state at paired tags and
 * copying everything else out. The results sit in public buffers, where Chars, SourceIndex and
 * RunOfChar are parallel and valid only below Length. The next Parse overwrites them, so a caller
 * must read them first, and one instance cannot serve two threads at once.
 */
namespace Quarl;

/// <summary>A stretch of tag-free text drawn with one size, style and colour.</summary>
internal readonly record struct TextRun(float Size, FontStyle Style, bool HasColor, Color32 Color);

/// <summary>
/// Turns marked-up text into tag-free characters with a run (size, style, colour) per character.
/// A tag counts only when it is well formed and properly paired: an opening tag with its closing tag
/// at the same nesting depth. Anything else (unknown tags, bad values, unpaired or crossed tags)
/// stays in the text as literal characters. Buffers are kept between calls so a rebuild allocates nothing.
/// </summary>
internal sealed class RichTextParser
{
    private enum TagKind : byte { Bold, Italic, Size, Color }

    private struct Tag
    {
        public int Start, End;        // [Start, End) in the source
        public TagKind Kind;
        public bool Closing;
        /// <summary>
        /// Set on both halves of a matched pair; Parse copies a tag without it as plain characters.
        /// </summary>
        public bool Paired;
        public float Size;
        public Color32 Color;
    }

    private Tag[] _tags = new Tag[16];
    private int _tagCount;
    /// <summary>
    /// Indices into _tags of the openings still waiting for their closing tag, innermost last.
    /// </summary>
    private int[] _openStack = new int[16];
    private TextRun[] _stateStack = new TextRun[16];

    public char[] Chars = new char[64];
    public int[] SourceIndex = new int[64];
    /// <summary>
    /// Index into Runs for each character: "a&lt;b&gt;b&lt;/b&gt;" gives Chars "ab", SourceIndex 0,
    /// 4 and RunOfChar 0, 1.
    /// </summary>
    public int[] RunOfChar = new int[64];
    public readonly List<TextRun> Runs = new();
    public int Length;

    public void Parse(ReadOnlySpan<char> text, bool richText, TextRun baseRun)
    {
        Length = 0;
        Runs.Clear();
        // The output is at most as long as the source, so sizing once here lets the loop write
        // without growing the buffers.
        EnsureCapacity(text.Length);
        _tagCount = 0;
        if (richText) FindPairedTags(text);

        var state = baseRun;
        int depth = 0;
        int runIndex = -1;
        var runOfLast = default(TextRun);
        int nextTag = 0;
        bool stateTouched = false;
        for (int i = 0; i < text.Length;)
        {
            while (nextTag < _tagCount && (!_tags[nextTag].Paired || _tags[nextTag].Start < i)) nextTag++;
            if (nextTag < _tagCount && _tags[nextTag].Start == i)
            {
                ref var t = ref _tags[nextTag++];
                if (t.Closing)
                {
                    // A closing tag pairs only with the innermost opening, so paired tags nest and
                    // a saved state is there to pop. In "<size=20>a<size=30>b</size>c</size>" the
                    // c returns to size 20.
                    state = _stateStack[--depth];
                }
                else
                {
                    if (depth == _stateStack.Length) Array.Resize(ref _stateStack, depth * 2);
                    _stateStack[depth++] = state;
                    state = t.Kind switch
                    {
                        TagKind.Bold => state with { Style = state.Style | FontStyle.Bold },
                        TagKind.Italic => state with { Style = state.Style | FontStyle.Italic },
                        TagKind.Size => state with { Size = t.Size },
                        _ => state with { HasColor = true, Color = t.Color },
                    };
                }
                i = t.End;
                stateTouched = true;
                continue;
            }
            // A run starts only at a drawn character whose state differs from the last run's, so
            // "a<b></b>c" stays one run; the flag spares the comparison when no tag was crossed.
            if (runIndex < 0 || (stateTouched && state != runOfLast))
            {
                Runs.Add(state);
                runIndex = Runs.Count - 1;
                runOfLast = state;
            }
            stateTouched = false;
            Chars[Length] = text[i];
            SourceIndex[Length] = i;
            RunOfChar[Length] = runIndex;
            Length++;
            i++;
        }
        // Empty text, or text made of paired tags alone, still leaves one run.
        if (Runs.Count == 0) Runs.Add(baseRun);
    }

    private void EnsureCapacity(int n)
    {
        // The three buffers grow together, so one length stands for all; old content is dropped
        // because Parse has not written yet.
        if (Chars.Length >= n) return;
        int size = Math.Max(n, Chars.Length * 2);
        Chars = new char[size];
        SourceIndex = new int[size];
        RunOfChar = new int[size];
    }

    /// <summary>
    /// In "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the "&lt;/b&gt;" meets the open i and stays
    /// literal, then "&lt;/i&gt;" pairs, so "&lt;b&gt;x&lt;/b&gt;" is drawn with an italic x.
    /// </summary>
    private void FindPairedTags(ReadOnlySpan<char> text)
    {
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = -1;
            // The '>' must come within 64 characters of the '<', and another '<' ends the search:
            // in "<<b>" the first '<' is literal and the second opens the tag.
            for (int j = i + 1; j < text.Length && j - i <= 64; j++)
            {
                if (text[j] == '>') { close = j; break; }
                if (text[j] == '<') break;
            }
            if (close < 0) continue;
            if (!TryReadTag(text[(i + 1)..close], out var tag)) continue;
            tag.Start = i;
            tag.End = close + 1;
            if (_tagCount == _tags.Length) Array.Resize(ref _tags, _tagCount * 2);
            int index = _tagCount++;
            _tags[index] = tag;
            if (!tag.Closing)
            {
                if (depth == _openStack.Length) Array.Resize(ref _openStack, depth * 2);
                _openStack[depth++] = index;
            }
            else if (depth > 0 && _tags[_openStack[depth - 1]].Kind == tag.Kind)
            {
                _tags[_openStack[--depth]].Paired = true;
                _tags[index].Paired = true;
            }
            // A closing tag that does not close the innermost open tag stays literal; the open
            // tags stay open and pair later, or stay literal at the end.
            i = close;
        }
    }

    /// <summary>
    /// Tag names match exactly, in lower case and without spaces; on false the caller discards the
    /// tag.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            tag.Closing = true;
            switch (body[1..])
            {
                case "b": tag.Kind = TagKind.Bold; return true;
                case "i": tag.Kind = TagKind.Italic; return true;
                case "size": tag.Kind = TagKind.Size; return true;
                case "color": tag.Kind = TagKind.Color; return true;
                default: return false;
            }
        }
        if (body is "b") { tag.Kind = TagKind.Bold; return true; }
        if (body is "i") { tag.Kind = TagKind.Italic; return true; }
        if (body.StartsWith("size="))
        {
            var digits = body[5..];
            // At most four digits keeps v far from overflow yet admits 1000; "0012" reads as 12,
            // while "1001" fails the range check.
            if (digits.Length is 0 or > 4) return false;
            int v = 0;
            foreach (char c in digits)
            {
                if (c is < '0' or > '9') return false;
                v = v * 10 + (c - '0');
            }
            if (v < 1 || v > 1000) return false;
            tag.Kind = TagKind.Size;
            tag.Size = v;
            return true;
        }
        if (body.StartsWith("color="))
        {
            var value = body[6..];
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (value.Length > 0 && value[0] == '#')
            {
                // The length counts the '#', so only six or eight hex digits pass and a tag with
                // "#FFF" stays literal.
                if (value.Length is not (7 or 9) || !Color.TryParseHex(value, out var c)) return false;
                tag.Color = c.ToColor32();
            }
            else if (!NamedTextColors.TryGet(value, out tag.Color)) return false;
            tag.Kind = TagKind.Color;
            return true;
        }
        return false;
    }
}
