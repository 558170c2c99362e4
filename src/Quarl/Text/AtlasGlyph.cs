namespace Quarl;

/// <summary>Where a rasterised glyph sits in its atlas page and how its bitmap lies against the pen.</summary>
internal readonly struct AtlasGlyph
{
    public readonly int Page;
    public readonly int X, Y, Width, Height;    // pixels in the page, rows from the top
    public readonly int OffsetX;                // bitmap's left edge from the pen, pixels
    public readonly int OffsetTop;              // bitmap's top edge above the baseline, pixels

    public readonly float U0, VTop, U1, VBottom;   // texture coordinates of the bitmap's edges, v up

    public AtlasGlyph(int page, int x, int y, int width, int height, int offsetX, int offsetTop, int pageWidth = 1, int pageHeight = 1)
    {
        Page = page; X = x; Y = y; Width = width; Height = height; OffsetX = offsetX; OffsetTop = offsetTop;
        U0 = x / (float)pageWidth;
        U1 = (x + width) / (float)pageWidth;
        VTop = 1f - y / (float)pageHeight;
        VBottom = 1f - (y + height) / (float)pageHeight;
    }

    public bool HasInk => Width > 0 && Height > 0;
}
