namespace Quarl;

/// <summary>Where a rasterised glyph sits in its atlas page and how its bitmap lies against the pen.</summary>
internal readonly struct AtlasGlyph
{
    public readonly int Page;
    public readonly int X, Y, Width, Height;    // pixels in the page, rows from the top
    public readonly int OffsetX;                // bitmap's left edge from the pen, pixels
    public readonly int OffsetTop;              // bitmap's top edge above the baseline, pixels

    public AtlasGlyph(int page, int x, int y, int width, int height, int offsetX, int offsetTop)
    {
        Page = page; X = x; Y = y; Width = width; Height = height; OffsetX = offsetX; OffsetTop = offsetTop;
    }

    public bool HasInk => Width > 0 && Height > 0;
}
