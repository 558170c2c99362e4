namespace Packer;

/// <summary>
/// Places rectangles on pages by shelves: tallest first, left to right, a new shelf when a row is full,
/// a new page when a page is full. Simple and good enough for UI icons.
/// </summary>
public static class AtlasPacker
{
    public readonly record struct Placement(int Page, int X, int Y);

    /// <summary>Places each (width, height) with <paramref name="padding"/> pixels around it; answers the page sizes too.</summary>
    public static (Placement[] Places, List<(int Width, int Height)> Pages) Pack(IReadOnlyList<(int Width, int Height)> sizes, int maxPageSize, int padding)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i).ToArray();
        var places = new Placement[sizes.Count];
        var pages = new List<(int Width, int Height)>();
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int pw = w + padding * 2, ph = h + padding * 2;
            if (pw > maxPageSize || ph > maxPageSize)
                throw new PackerException($"a {w}x{h} image does not fit an atlas page of {maxPageSize}x{maxPageSize}");
            if (page < 0) { page = 0; pages.Add((0, 0)); }
            if (x + pw > maxPageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + ph > maxPageSize) { page++; pages.Add((0, 0)); x = 0; y = 0; shelf = 0; }
            places[i] = new Placement(page, x + padding, y + padding);
            var (cw, ch) = pages[page];
            pages[page] = (Math.Max(cw, x + pw), Math.Max(ch, y + ph));
            x += pw;
            shelf = Math.Max(shelf, ph);
        }
        return (places, pages);
    }
}
