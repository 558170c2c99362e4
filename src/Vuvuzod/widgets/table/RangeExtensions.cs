namespace TableView;

public static class RangeExtensions
{
    /// <summary>The last row of the range; an empty range has none.</summary>
    public static int Last(this Range range)
    {
        if (range.count == 0) throw new InvalidOperationException("Empty range has no to()");
        return range.from + range.count - 1;
    }

    public static bool Contains(this Range range, int num) => num >= range.from && num < range.from + range.count;
}
