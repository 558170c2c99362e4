namespace Quarl.UI;

/// <summary>How a root canvas is placed.</summary>
public enum CanvasRenderMode
{
    /// <summary>Covers the screen and draws over everything; canvas units are screen pixels divided by the scale factor.</summary>
    ScreenOverlay,
    /// <summary>Placed on a plane <see cref="Canvas.PlaneDistance"/> in front of a camera and drawn by it; without a camera it behaves as an overlay.</summary>
    CameraSpace,
}
