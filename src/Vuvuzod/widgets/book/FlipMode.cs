namespace ZNLFrameworkExt.UI.BookPageTurn;

/// <summary>The direction of a page turn.</summary>
public enum FlipMode
{
    RightToLeft = 0,
    LeftToRight = 1,
    /// <summary>A turn back to the previous paper, drawn like a right-to-left turn.</summary>
    LeftToRightBack = 2,
}
