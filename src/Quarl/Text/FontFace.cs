using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Quarl;

/// <summary>
/// One loaded outline face: the rasteriser's view of a standalone font file plus caches of the
/// per-character lookups the layout asks for many times a frame (character to glyph, glyph advance).
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private stbtt_fontinfo? _info;
    private readonly int[] _glyphOfBmpChar = new int[65536];   // -1: not looked up yet
    private readonly Dictionary<int, int> _glyphOfAstralChar = new();
    private readonly int[] _advanceOfGlyph;                      // int.MinValue: not looked up yet

    public FontFace(byte[] standaloneFont)
    {
        FontFileFormat.ValidateStandalone(standaloneFont);
        _info = StbTrueType.CreateFont(standaloneFont, 0) ?? throw new FontLoadException("the rasteriser refused the font data");
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        float perUnit = stbtt_ScaleForMappingEmToPixels(_info, 1f);
        if (!(perUnit > 0) || float.IsInfinity(perUnit)) throw new FontLoadException("units per em is zero");
        UnitsPerEm = (int)MathF.Round(1f / perUnit);
        GlyphCount = Math.Max(1, _info.numGlyphs);
        _advanceOfGlyph = new int[GlyphCount];
        Array.Fill(_advanceOfGlyph, int.MinValue);
        Array.Fill(_glyphOfBmpChar, -1);
        SpaceGlyph = GlyphIndex(' ');
    }

    public int UnitsPerEm { get; }
    /// <summary>Distance from the baseline up to the top of the line, in font units (positive).</summary>
    public int Ascent { get; }
    /// <summary>Distance from the baseline down to the bottom of the line, in font units (negative).</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public int SpaceGlyph { get; }

    private stbtt_fontinfo Info => _info ?? throw new ObjectDisposedException(nameof(FontFace));

    /// <summary>The glyph for a code point; 0 (the font's missing-glyph shape) when the face lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 65536u)
        {
            int g = _glyphOfBmpChar[codepoint];
            if (g < 0) _glyphOfBmpChar[codepoint] = g = stbtt_FindGlyphIndex(Info, codepoint);
            return g;
        }
        if (!_glyphOfAstralChar.TryGetValue(codepoint, out int a))
            _glyphOfAstralChar[codepoint] = a = stbtt_FindGlyphIndex(Info, codepoint);
        return a;
    }

    public int AdvanceUnits(int glyph)
    {
        if ((uint)glyph >= (uint)_advanceOfGlyph.Length) return 0;
        int a = _advanceOfGlyph[glyph];
        if (a == int.MinValue)
        {
            int adv, lsb;
            stbtt_GetGlyphHMetrics(Info, glyph, &adv, &lsb);
            _advanceOfGlyph[glyph] = a = adv;
        }
        return a;
    }

    /// <summary>Pixel box of the glyph at a scale, relative to the pen on the baseline, y down.</summary>
    public void GetBitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(Info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    public void Rasterise(int glyph, float scale, Span<byte> coverage, int width, int height)
    {
        fixed (byte* p = coverage)
            stbtt_MakeGlyphBitmap(Info, p, width, height, width, scale, scale, glyph);
    }

    public void Dispose()
    {
        _info?.Dispose();
        _info = null;
    }
}
