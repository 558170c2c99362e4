namespace Quarl.UI;

/// <summary>The direction a slider or scrollbar value grows in.</summary>
public enum SlideDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

internal static class SlideDirectionExtensions
{
    public static int Axis(this SlideDirection d) => d is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;
    public static bool Reversed(this SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.TopToBottom;
}
