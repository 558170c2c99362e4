using System.Numerics;

namespace Quarl.UI;

/// <summary>A component that can refuse pointer hits on the graphics at or below its object (masks, canvas groups).</summary>
public interface IRaycastFilter
{
    /// <summary>Whether <paramref name="graphic"/> may be hit at <paramref name="screenPoint"/> (pixels, y up).</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, int screenWidth, int screenHeight, Graphic graphic);
}
