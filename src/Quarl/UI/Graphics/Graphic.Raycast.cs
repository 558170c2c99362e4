using System.Numerics;

namespace Quarl.UI;

public abstract partial class Graphic
{
    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> (pixels, y up) hits this graphic: the nearest
    /// <see cref="UIRaycaster"/> above it (if any) must be enabled, the point must lie inside the rectangle,
    /// pass the graphic's own test (alpha hit test) and every raycast filter on this object and above it
    /// (masks, canvas groups) up to the canvas.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        if (!IsActiveAndEnabled || RectTransform is not { } rt) return false;
        if (!UIRaycaster.LetsHit(this)) return false;
        if (!TryScreenToLocal(rt, screenPoint, screenWidth, screenHeight, out var local)) return false;
        var r = rt.Rect;
        if (local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax) return false;
        if (!IsRaycastLocationValid(local)) return false;
        var filters = s_filters ??= new List<IRaycastFilter>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            filters.Clear();
            t.SceneObject.GetComponents(filters);
            bool stop = false;
            foreach (var f in filters)
            {
                if (f is Component c && !c.IsActiveAndEnabled) continue;
                if (!f.IsRaycastLocationValid(screenPoint, screenWidth, screenHeight, this)) { filters.Clear(); return false; }
                if (f is CanvasGroup { IgnoreParentGroups: true }) stop = true;
            }
            filters.Clear();
            if (stop) break;
        }
        return true;
    }

    [ThreadStatic] private static List<IRaycastFilter>? s_filters;

    /// <summary>The graphic's own test of a local point inside its rectangle (an image tests its sprite's alpha).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>The local point of <paramref name="rect"/> under a screen point, through the camera of the rectangle's canvas if it has one.</summary>
    public static bool TryScreenToLocal(RectTransform rect, Vector2 screenPoint, int screenWidth, int screenHeight, out Vector2 local)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        var cam = canvas?.EffectiveCamera;
        if (cam is null)
        {
            var origin = new Vector3(screenPoint, -1000f);
            return CanvasMath.RayToLocalPoint(rect, origin, Vector3.UnitZ, out local)
                || CanvasMath.RayToLocalPoint(rect, new Vector3(screenPoint, 1000f), -Vector3.UnitZ, out local);
        }
        var ray = cam.ScreenPointToRay(screenPoint);
        var (o, d) = (ray.Origin, ray.Direction);
        return CanvasMath.RayToLocalPoint(rect, o, d, out local);
    }
}
