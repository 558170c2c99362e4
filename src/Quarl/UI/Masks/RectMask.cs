using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Clips everything below its object to its rectangle with a scissor (no stencil, so it costs no extra
/// draws). Graphics wholly outside are not drawn at all; pointer hits outside the rectangle are refused.
/// Rectangles of nested masks intersect.
/// </summary>
public sealed class RectMask : UIComponent, IRaycastFilter
{
    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();
    protected override void OnTransformParentChanged() => Refresh();

    private void Refresh() => SceneObject.GetComponentInParent<Canvas>()?.MarkOrderDirty();

    /// <summary>The axis-aligned screen rectangle (pixels, y up) that the mask's rectangle covers.</summary>
    public Rect GetScreenRect(int screenWidth, int screenHeight)
    {
        if (RectTransform is not { } rt) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = canvas is null ? new Vector2(c.X, c.Y) : canvas.WorldToScreenPoint(c, screenWidth, screenHeight);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, int screenWidth, int screenHeight, Graphic graphic)
    {
        var r = GetScreenRect(screenWidth, screenHeight);
        return screenPoint.X >= r.XMin && screenPoint.X <= r.XMax && screenPoint.Y >= r.YMin && screenPoint.Y <= r.YMax;
    }
}
