namespace Quarl;

/// <summary>Where a block of text sits inside its rectangle: vertical edge first, then horizontal.</summary>
public enum TextAlignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>Reads the horizontal and vertical parts of a <see cref="TextAlignment"/>.</summary>
public static class TextAlignmentExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float HorizontalFactor(this TextAlignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 for top, 0.5 for middle, 1 for bottom.</summary>
    public static float VerticalFactor(this TextAlignment a) => ((int)a / 3) * 0.5f;
}
