/*
 * Holds a run of rows as a value compared by both fields: from 3 with count 4 covers rows 3 to 6.
 * Nothing is checked on construction, and empty ranges with different from values are unequal.
 */
namespace TableView;

/// <summary>A run of rows: the first row and how many.</summary>
public struct Range : IEquatable<Range>
{
    public int from;
    public int count;

    public Range(int from, int count)
    {
        this.from = from;
        this.count = count;
    }

    public readonly bool Equals(Range other) => from == other.from && count == other.count;
    public override readonly bool Equals(object? obj) => obj is Range r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(from, count);
    public override readonly string ToString() => "(" + from + ", " + count + ")";
    public static bool operator ==(Range a, Range b) => a.Equals(b);
    public static bool operator !=(Range a, Range b) => !a.Equals(b);
}
