namespace Quarl;

/// <summary>
/// A font asset: an outline face (TrueType, OpenType/CFF, or one face of a collection) with optional
/// true bold, italic and bold-italic faces, and the glyph atlas they all rasterise into on the CPU.
/// Styles without a face of their own are synthesised: bold by thickening the bitmap, italic by
/// shearing the quad. Sizes are em sizes: at size 20 a full-width ideograph advances 20 pixels.
/// Used from the main thread only (the atlas and lookup caches are not locked).
/// </summary>
public sealed partial class Font : EngineObject
{
    /// <summary>Side of a new atlas page in pixels.</summary>
    public const int DefaultAtlasPageSize = 1024;

    /// <summary>The largest pixel size glyphs are rasterised at; bigger requests are drawn at this size.</summary>
    public const int MaxPixelSize = 512;

    private readonly FontFace?[] _faces = new FontFace?[4];   // indexed by FontStyle
    private readonly GlyphAtlas _atlas;

    private Font(FontFace regular, string name, int atlasPageSize) : base(name)
    {
        _faces[0] = regular;
        _atlas = new GlyphAtlas(atlasPageSize, name);
    }

    /// <summary>
    /// Loads a font from the bytes of a .ttf, .otf or collection file; for a collection,
    /// <paramref name="faceIndex"/> picks the face, which is cut out into a standalone font.
    /// </summary>
    /// <exception cref="FontLoadException">The bytes are not a font, are truncated, or the face does not exist.</exception>
    public static Font FromBytes(byte[] data, int faceIndex = 0, string? name = null, int atlasPageSize = DefaultAtlasPageSize)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (atlasPageSize < 64 || atlasPageSize > 8192) throw new ArgumentOutOfRangeException(nameof(atlasPageSize), $"atlas page size {atlasPageSize} outside 64..8192");
        return new Font(LoadFace(data, faceIndex), name ?? "Font", atlasPageSize);
    }

    /// <summary>Loads a font file; see <see cref="FromBytes"/>.</summary>
    public static Font FromFile(string path, int faceIndex = 0, int atlasPageSize = DefaultAtlasPageSize)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontLoadException($"cannot read '{path}': {e.Message}");
        }
        return FromBytes(data, faceIndex, Path.GetFileNameWithoutExtension(path) + (faceIndex > 0 ? $"#{faceIndex}" : ""), atlasPageSize);
    }

    /// <summary>
    /// Gives the font a true face for a style (bold, italic or bold-italic) so that style is drawn from
    /// real outlines instead of being synthesised. Its glyphs share this font's atlas.
    /// </summary>
    public void SetStyleFace(FontStyle style, byte[] data, int faceIndex = 0)
    {
        if (style == FontStyle.Normal) throw new ArgumentException("the regular face is given when the font is loaded", nameof(style));
        if ((int)style is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(style));
        var face = LoadFace(data, faceIndex);
        _faces[(int)style]?.Dispose();
        _faces[(int)style] = face;
    }

    /// <summary>Whether a style has a true face (otherwise it is synthesised).</summary>
    public bool HasStyleFace(FontStyle style) => (int)style is >= 0 and <= 3 && _faces[(int)style] is not null;

    /// <summary>Font units per em of the regular face.</summary>
    public int UnitsPerEm => Regular.UnitsPerEm;

    /// <summary>Height of one line (ascent + descent + line gap) at an em size.</summary>
    public float GetLineHeight(float size) => (Regular.Ascent - Regular.Descent + Regular.LineGap) * size / Regular.UnitsPerEm;

    /// <summary>Distance from the top of a line down to its baseline at an em size.</summary>
    public float GetAscent(float size) => Regular.Ascent * size / Regular.UnitsPerEm;

    /// <summary>Distance from the baseline down to the bottom of a line at an em size (positive).</summary>
    public float GetDescent(float size) => -Regular.Descent * size / Regular.UnitsPerEm;

    /// <summary>Whether the regular face has a glyph for the code point.</summary>
    public bool HasCharacter(int codepoint) => Regular.GlyphIndex(codepoint) != 0;

    /// <summary>The atlas textures, in page order. Pages are added as glyphs fill them.</summary>
    public IReadOnlyList<Texture2D> AtlasPages => _atlas.Pages;

    /// <summary>The number of distinct glyph bitmaps (glyph, pixel size, style) rasterised so far.</summary>
    public int AtlasGlyphCount => _atlas.GlyphCount;

    /// <summary>Rasterises every character of the text at a size and style now, so later lookups find them.</summary>
    public void RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style = FontStyle.Normal)
    {
        ThrowIfDestroyed();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            TryGetCharacterInfo(cp, size, style, out _);
        }
        _atlas.Flush();
    }

    /// <summary>
    /// The atlas entry of a character at an em size and style, rasterised if needed. Returns false when
    /// the font has no glyph for it; the info then describes the font's missing-glyph shape.
    /// </summary>
    public bool TryGetCharacterInfo(int codepoint, int size, FontStyle style, out FontCharacterInfo info)
    {
        ThrowIfDestroyed();
        int pixelSize = ClampPixelSize(size);
        var r = ResolveStyle(style, pixelSize);
        int glyph = r.Face.GlyphIndex(codepoint);
        float advance = r.Face.AdvanceUnits(glyph) * (float)pixelSize / r.Face.UnitsPerEm + r.Embolden;
        var g = _atlas.GetOrAdd(r.Face, r.Slot, glyph, pixelSize, r.Embolden);
        _atlas.Flush();
        float k = size / (float)pixelSize;
        if (!g.HasInk)
        {
            info = new FontCharacterInfo(advance * k, 0, 0, 0, 0, ClearUv(0), ClearUv(0), 0, _atlas.Pages.Count > 0 ? _atlas.Pages[0] : null);
        }
        else
        {
            var page = _atlas.Pages[g.Page];
            info = new FontCharacterInfo(advance * k, g.OffsetX * k, (g.OffsetX + g.Width) * k, (g.OffsetTop - g.Height) * k, g.OffsetTop * k,
                UvOf(page, g.X, g.Y), UvOf(page, g.X + g.Width, g.Y + g.Height), g.Page, page);
        }
        return glyph != 0;
    }

    protected override void OnMarkedDestroyed()
    {
        _atlas.DestroyPages();
        for (int i = 0; i < _faces.Length; i++)
        {
            _faces[i]?.Dispose();
            _faces[i] = null;
        }
    }

    private FontFace Regular => _faces[0] ?? throw new ObjectDisposedException(Name, "font: the font has been destroyed");

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, "font: the font has been destroyed");
    }

    private static FontFace LoadFace(byte[] data, int faceIndex)
    {
        ArgumentNullException.ThrowIfNull(data);
        var standalone = FontFileFormat.Identify(data) == FontFileKind.Collection ? FontFileFormat.ExtractFace(data, faceIndex) : data;
        if (!ReferenceEquals(standalone, data) || faceIndex == 0) return new FontFace(standalone);
        throw new FontLoadException($"face {faceIndex} requested from a file with a single face");
    }
}
