namespace Quarl;

public sealed partial class TextMeshGenerator
{
    // Glyph slots below zero are characters the face is not asked about.
    private const int GlyphZeroWidth = -1;
    private const int GlyphLineBreak = -2;
    private const int GlyphTab = -3;
    private const float FitTolerance = 0.5f;   // pixels

    /// <summary>A run with its face and the metrics at the size being laid out, in pixels.</summary>
    private struct RunLayout
    {
        public Font.ResolvedStyle Style;
        public int PixelSize;
        public float UnitsToPixels;
        public float Ascent, Descent, Gap;
        public Color32 Color;
    }

    private struct LineSpan
    {
        public int Start, End;        // [Start, End) of the tag-free text, the ending line break included
        public float Width;           // up to the last character with ink or width that is not trailing space
        public float Ascent, Descent, Height;
    }

    private RunLayout[] _runs = new RunLayout[8];
    private int[] _glyphs = new int[64];
    private float[] _advances = new float[64];
    private LineSpan[] _lines = new LineSpan[8];
    private int _lineCount;
    private float _measuredWidth, _measuredHeight;
    private float _baseSizeOfRuns = -1;
    private float _scaleOfRuns = -1;

    /// <summary>Parses the markup and finds every character's glyph in the face its run is drawn with.</summary>
    private void Prepare(string text, in TextLayoutSettings settings, Font font)
    {
        // Size 0 marks runs that follow the base size, so best fit can change it without re-parsing.
        _parser.Parse(text, settings.RichText, new TextRun(0, settings.FontStyle, false, default));
        int n = _parser.Length;
        if (_glyphs.Length < n)
        {
            int cap = Math.Max(n, _glyphs.Length * 2);
            _glyphs = new int[cap];
            _advances = new float[cap];
        }
        var runsIn = _parser.Runs;
        if (_runs.Length < runsIn.Count) _runs = new RunLayout[Math.Max(runsIn.Count, _runs.Length * 2)];
        var baseColor = settings.Color;
        for (int r = 0; r < runsIn.Count; r++)
        {
            var run = runsIn[r];
            // The face depends on the style only; the size-dependent parts are filled by ResolveSizes.
            _runs[r].Style = font.ResolveStyle(run.Style, 16);
            var c = run.HasColor ? run.Color : baseColor.ToColor32();
            if (run.HasColor) c.A = (byte)MathF.Round(c.A * QMath.Clamp01(baseColor.A));
            _runs[r].Color = c;
        }
        _baseSizeOfRuns = -1;
        _font = font;

        var chars = _parser.Chars;
        var runOf = _parser.RunOfChar;
        for (int i = 0; i < n; i++)
        {
            char ch = chars[i];
            var face = _runs[runOf[i]].Style.Face;
            int g;
            if (ch == '\n') g = GlyphLineBreak;
            else if (ch == '\t') g = GlyphTab;
            else if (ch < ' ' || ch is '\u200B' or '\u200C' or '\u200D' or '\u200E' or '\u200F' or '\u2060' or '\uFEFF' || ch == '\u007F') g = GlyphZeroWidth;
            else if (char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(chars[i + 1]))
            {
                g = face.GlyphIndex(char.ConvertToUtf32(ch, chars[i + 1]));
                _glyphs[i] = g;
                _glyphs[++i] = GlyphZeroWidth;   // the pair's second half keeps its own (empty) quad
                continue;
            }
            else
            {
                g = face.GlyphIndex(ch);
                if (g == 0 && ch == '\u00A0') g = face.SpaceGlyph;
            }
            _glyphs[i] = g;
        }
    }

    private Font? _font;

    /// <summary>Fills the runs' pixel metrics and every character's advance for a base size.</summary>
    private void ResolveSizes(float baseSize, float k)
    {
        if (baseSize == _baseSizeOfRuns && k == _scaleOfRuns) return;
        _baseSizeOfRuns = baseSize;
        _scaleOfRuns = k;
        var runsIn = _parser.Runs;
        for (int r = 0; r < runsIn.Count; r++)
        {
            ref var rl = ref _runs[r];
            float size = runsIn[r].Size > 0 ? runsIn[r].Size : baseSize;
            int px = Font.ClampPixelSize(size * k);
            rl.PixelSize = px;
            rl.Style = _font!.ResolveStyle(runsIn[r].Style, px);
            var face = rl.Style.Face;
            rl.UnitsToPixels = px / (float)face.UnitsPerEm;
            rl.Ascent = face.Ascent * rl.UnitsToPixels;
            rl.Descent = -face.Descent * rl.UnitsToPixels;
            rl.Gap = face.LineGap * rl.UnitsToPixels;
        }
        int n = _parser.Length;
        var runOf = _parser.RunOfChar;
        for (int i = 0; i < n; i++)
        {
            ref var rl = ref _runs[runOf[i]];
            int g = _glyphs[i];
            _advances[i] = g switch
            {
                GlyphLineBreak or GlyphZeroWidth => 0f,
                GlyphTab => 4f * (rl.Style.Face.AdvanceUnits(rl.Style.Face.SpaceGlyph) * rl.UnitsToPixels + rl.Style.Embolden),
                _ => rl.Style.Face.AdvanceUnits(g) * rl.UnitsToPixels + rl.Style.Embolden,
            };
        }
    }

    /// <summary>Breaks the text into lines (wrapping at <paramref name="wrapWidth"/> pixels when positive) and measures them.</summary>
    private void LayOut(float baseSize, float k, float wrapWidth, float lineSpacing)
    {
        ResolveSizes(baseSize, k);
        if (!(lineSpacing > 0) || !float.IsFinite(lineSpacing)) lineSpacing = 1f;
        _lineCount = 0;
        int n = _parser.Length;
        var chars = _parser.Chars.AsSpan(0, n);
        bool wrap = wrapWidth > 0;
        int lineStart = 0;
        while (true)
        {
            float pen = 0;
            int lastBreak = -1;
            int i = lineStart;
            bool endedByBreak = false;
            for (; i < n; i++)
            {
                char c = chars[i];
                if (c == '\n') { i++; endedByBreak = true; break; }
                if (wrap && i > lineStart)
                {
                    if (LineBreakRules.CanBreakBefore(chars, i)) lastBreak = i;
                    if (!LineBreakRules.IsBreakingSpace(c) && pen + _advances[i] > wrapWidth + 0.01f)
                    {
                        int at = lastBreak > lineStart ? lastBreak : i;
                        if (char.IsLowSurrogate(chars[at]) && at - 1 > lineStart) at--;
                        i = at;
                        break;
                    }
                }
                pen += _advances[i];
            }
            AddLine(lineStart, i, lineSpacing);
            if (i >= n)
            {
                // Text ending in a line break (or empty text) still has a last, empty line.
                if (endedByBreak) AddLine(n, n, lineSpacing);
                break;
            }
            lineStart = i;
        }

        float width = 0, height = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            width = MathF.Max(width, _lines[l].Width);
            height += _lines[l].Height;
        }
        _measuredWidth = width;
        _measuredHeight = height;
    }

    private void AddLine(int start, int end, float lineSpacing)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lineCount * 2);
        var chars = _parser.Chars;
        var runOf = _parser.RunOfChar;
        int lastInk = end - 1;
        while (lastInk >= start && (chars[lastInk] == '\n' || LineBreakRules.IsBreakingSpace(chars[lastInk]))) lastInk--;
        float width = 0;
        for (int i = start; i <= lastInk; i++) width += _advances[i];

        float asc = 0, desc = 0, gap = 0;
        if (end > start)
        {
            int prevRun = -1;
            for (int i = start; i < end; i++)
            {
                int r = runOf[i];
                if (r == prevRun) continue;
                prevRun = r;
                asc = MathF.Max(asc, _runs[r].Ascent);
                desc = MathF.Max(desc, _runs[r].Descent);
                gap = MathF.Max(gap, _runs[r].Gap);
            }
        }
        else
        {
            // An empty line takes the metrics of the line break before it, or of the base run.
            int r = start > 0 ? runOf[start - 1] : 0;
            if (_parser.Length == 0) r = 0;
            asc = _runs[r].Ascent;
            desc = _runs[r].Descent;
            gap = _runs[r].Gap;
        }
        _lines[_lineCount++] = new LineSpan
        {
            Start = start, End = end, Width = width, Ascent = asc, Descent = desc, Height = (asc + desc + gap) * lineSpacing,
        };
    }

    /// <summary>The largest base size in the settings' range at which the laid-out text fits its extents.</summary>
    private int FindBestFitSize(in TextLayoutSettings s, float k)
    {
        int lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize));
        int hi = Math.Max(lo, s.MaxSize);
        float w = s.Extents.X * k, h = s.Extents.Y * k;
        float wrapWidth = s.HorizontalOverflow == HorizontalOverflow.Wrap ? w : 0f;
        float spacing = s.LineSpacing;
        bool Fits(int size)
        {
            LayOut(size, k, wrapWidth, spacing);
            return _measuredHeight <= h + FitTolerance && _measuredWidth <= w + FitTolerance;
        }
        if (Fits(hi)) return hi;
        if (!Fits(lo)) return lo;
        // Invariant: lo fits, hi does not.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (Fits(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }
}
