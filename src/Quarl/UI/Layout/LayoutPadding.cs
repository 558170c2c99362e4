namespace Quarl.UI;

/// <summary>Space kept free inside a layout group's rectangle, per edge.</summary>
public record struct LayoutPadding(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}
