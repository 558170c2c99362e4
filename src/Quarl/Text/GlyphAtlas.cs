namespace Quarl;

/// <summary>
/// The textures a font's glyphs are rasterised into, filled on demand. A page is packed in shelves
/// (rows as tall as their tallest glyph); when a glyph no longer fits, a new page starts. Glyphs
/// never move once placed, so meshes built earlier stay valid as the atlas grows.
/// Every page keeps a clear 2x2 corner at its top-left that quads without ink sample.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int ReservedCorner = 2;

    private const int RecentSize = 2048;

    private readonly Dictionary<ulong, AtlasGlyph> _glyphs = new();
    private readonly ulong[] _recentKeys = new ulong[RecentSize];
    private readonly AtlasGlyph[] _recentGlyphs = new AtlasGlyph[RecentSize];
    private readonly List<Texture2D> _pages = new();
    private readonly List<bool> _dirty = new();
    private readonly string _fontName;
    private byte[] _coverage = new byte[64 * 64];
    private byte[] _dilated = new byte[64 * 64];
    private int _shelfY, _shelfHeight, _cursorX;

    public GlyphAtlas(int pageSize, string fontName)
    {
        PageSize = pageSize;
        _fontName = fontName;
    }

    public int PageSize { get; }
    public IReadOnlyList<Texture2D> Pages => _pages;
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph's placement, rasterising it into the atlas the first time it is asked for.</summary>
    public AtlasGlyph GetOrAdd(FontFace face, int faceSlot, int glyph, int pixelSize, int emboldenPixels)
    {
        ulong key = (ulong)(uint)glyph | ((ulong)(uint)pixelSize << 32) | ((ulong)(uint)faceSlot << 48) | ((ulong)(uint)emboldenPixels << 52);
        // A direct-mapped cache in front of the dictionary: text repeats a small set of glyphs at one size.
        int slot = (int)((uint)glyph * 2654435761u + (uint)pixelSize * 40503u + (uint)(faceSlot * 8 + emboldenPixels)) & (RecentSize - 1);
        if (_recentKeys[slot] == key + 1) return _recentGlyphs[slot];
        if (!_glyphs.TryGetValue(key, out var found))
        {
            found = Rasterise(face, glyph, pixelSize, emboldenPixels);
            _glyphs.Add(key, found);
        }
        _recentKeys[slot] = key + 1;   // 0 marks an empty slot
        _recentGlyphs[slot] = found;
        return found;
    }

    /// <summary>Makes sure page 0 exists, so quads without ink have a texture to sample even before any glyph.</summary>
    public void EnsureFirstPage()
    {
        if (_pages.Count == 0) NewPage(PageSize);
    }

    /// <summary>Uploads what changed: bumps the version of every page written since the last flush.</summary>
    public void Flush()
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            if (!_dirty[i]) continue;
            _pages[i].Apply();
            _dirty[i] = false;
        }
    }

    public bool HasPendingChanges
    {
        get
        {
            foreach (bool d in _dirty) if (d) return true;
            return false;
        }
    }

    public void DestroyPages()
    {
        foreach (var p in _pages) p.MarkDestroyed();
        _pages.Clear();
        _dirty.Clear();
        _glyphs.Clear();
        Array.Clear(_recentKeys);
    }

    private AtlasGlyph Rasterise(FontFace face, int glyph, int pixelSize, int embolden)
    {
        float scale = pixelSize / (float)face.UnitsPerEm;
        face.GetBitmapBox(glyph, scale, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new AtlasGlyph(0, 0, 0, 0, 0, x0, -y0);

        int outW = w + embolden;
        EnsureScratch(w * h, outW * h);
        var coverage = _coverage.AsSpan(0, w * h);
        coverage.Clear();
        face.Rasterise(glyph, scale, coverage, w, h);

        ReadOnlySpan<byte> source = coverage;
        if (embolden > 0)
        {
            // Synthetic bold: each pixel takes the strongest coverage of itself and the pixels up to
            // `embolden` to its left, which thickens vertical stems and widens the glyph by that much.
            var dilated = _dilated.AsSpan(0, outW * h);
            for (int y = 0; y < h; y++)
            {
                var src = coverage.Slice(y * w, w);
                var dst = dilated.Slice(y * outW, outW);
                for (int x = 0; x < outW; x++)
                {
                    byte m = 0;
                    int from = Math.Max(0, x - embolden), to = Math.Min(w - 1, x);
                    for (int s = from; s <= to; s++) if (src[s] > m) m = src[s];
                    dst[x] = m;
                }
            }
            source = dilated;
        }

        var (page, px, py) = Place(outW, h);
        var pixels = _pages[page].Pixels;
        int pageW = _pages[page].Width;
        for (int y = 0; y < h; y++)
        {
            var row = pixels.Slice((py + y) * pageW + px, outW);
            var src = source.Slice(y * outW, outW);
            for (int x = 0; x < outW; x++) row[x] = new Color32(255, 255, 255, src[x]);
        }
        _dirty[page] = true;
        return new AtlasGlyph(page, px, py, outW, h, x0, -y0, pageW, _pages[page].Height);
    }

    private void EnsureScratch(int plain, int dilated)
    {
        if (_coverage.Length < plain) _coverage = new byte[Math.Max(plain, _coverage.Length * 2)];
        if (_dilated.Length < dilated) _dilated = new byte[Math.Max(dilated, _dilated.Length * 2)];
    }

    private (int page, int x, int y) Place(int w, int h)
    {
        int need = Math.Max(PageSize, NextPowerOfTwo(Math.Max(w, h) + 2 * Padding + ReservedCorner));
        if (_pages.Count == 0 || need > _pages[^1].Width) NewPage(need);
        int pageW = _pages[^1].Width, pageH = _pages[^1].Height;

        if (_cursorX + w + Padding > pageW)
        {
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _cursorX = Padding;
        }
        if (_shelfY + h + Padding > pageH)
        {
            NewPage(need);
            pageW = _pages[^1].Width;
        }
        int x = _cursorX, y = _shelfY + Padding;
        _cursorX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        return (_pages.Count - 1, x, y);
    }

    private void NewPage(int size)
    {
        var page = new Texture2D(size, size, $"{_fontName} glyphs {_pages.Count}") { FilterMode = FilterMode.Bilinear };
        // White everywhere so filtering at glyph edges blends towards white, not black; alpha carries coverage.
        page.Pixels.Fill(new Color32(255, 255, 255, 0));
        _pages.Add(page);
        _dirty.Add(true);
        _shelfY = 0;
        _shelfHeight = ReservedCorner;
        _cursorX = ReservedCorner + Padding;
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
