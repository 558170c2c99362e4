/*
 * Holds four whole-number edge insets and compares them by value, so the Padding setter in
 * LayoutGroup can skip a rebuild when equal insets are assigned again.
 */
namespace Quarl.UI;

/// <summary>Space kept free inside a layout group's rectangle, per edge.</summary>
public struct LayoutPadding : IEquatable<LayoutPadding>
{
    public int Left, Right, Top, Bottom;

    public LayoutPadding(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    /// <summary>
    /// Layout groups subtract this sum from their size: Left 10 and Right 5 leave 85 of 100.
    /// </summary>
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;

    public readonly bool Equals(LayoutPadding o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is LayoutPadding p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
    public static bool operator ==(LayoutPadding a, LayoutPadding b) => a.Equals(b);
    public static bool operator !=(LayoutPadding a, LayoutPadding b) => !a.Equals(b);
}
