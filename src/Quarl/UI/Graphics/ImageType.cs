namespace Quarl.UI;

/// <summary>How an <see cref="Image"/> fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine slices: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Like sliced, but the centre (or the whole sprite without borders) repeats instead of stretching.</summary>
    Tiled,
    /// <summary>Only part of the sprite shows, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>How a filled image reveals its sprite.</summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a horizontal fill starts.</summary>
public enum HorizontalFillOrigin { Left = 0, Right = 1 }

/// <summary>Where a vertical fill starts.</summary>
public enum VerticalFillOrigin { Bottom = 0, Top = 1 }

/// <summary>The corner a 90-degree radial fill turns around.</summary>
public enum Radial90FillOrigin { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

/// <summary>The edge a 180-degree radial fill turns around (its middle).</summary>
public enum Radial180FillOrigin { Bottom = 0, Left = 1, Top = 2, Right = 3 }

/// <summary>The direction a 360-degree radial fill starts at, seen from the centre.</summary>
public enum Radial360FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }
