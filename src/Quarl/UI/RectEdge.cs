namespace Quarl.UI;

/// <summary>An edge of a parent rectangle to measure an inset from.</summary>
public enum RectEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>Horizontal (0) or vertical (1) axis of a rectangle.</summary>
public enum RectAxis { Horizontal = 0, Vertical = 1 }
