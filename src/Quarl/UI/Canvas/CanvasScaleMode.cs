namespace Quarl.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ConstantScale"/>.</summary>
    ConstantPixelSize,
    /// <summary>Scaled so the reference resolution maps onto the screen (see <see cref="ScreenMatchMode"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>How the reference resolution is fitted to a screen of another aspect.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend (in log space) between matching the width (0) and matching the height (1).</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas is at least the reference size on both axes.</summary>
    Expand,
    /// <summary>The canvas is at most the reference size on both axes.</summary>
    Shrink,
}
