namespace Quarl.UI;

/// <summary>
/// The pointer switch of a part of the UI: the graphics on its object and below it take pointer hits
/// (and so block what lies under them) only while it is enabled; disabled, pointer rays pass through
/// them to whatever is below. The nearest raycaster above a graphic decides; a graphic with none above
/// it takes hits as usual. An input shield is an object with one of these over the whole screen.
/// </summary>
public sealed class UIRaycaster : UIComponent
{
    /// <summary>Whether pointer rays can hit <paramref name="graphic"/> as far as raycasters go (the nearest one above it is enabled, or there is none).</summary>
    public static bool LetsHit(Graphic graphic)
    {
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIRaycaster>() is { } r) return r.Enabled;
        }
        return true;
    }

    /// <summary>The graphics under <paramref name="screenPoint"/> (pixels, y up) that this raycaster lets hit, topmost first.</summary>
    public void Raycast(System.Numerics.Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        EventSystem.RaycastAll(screenPoint, results);
        results.RemoveAll(r => !ReferenceEquals(NearestAbove(r.Graphic), this));
    }

    private static UIRaycaster? NearestAbove(Graphic graphic)
    {
        for (var t = graphic.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIRaycaster>() is { } r) return r;
        return null;
    }
}
