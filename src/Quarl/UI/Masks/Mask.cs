using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Clips everything below its object to the shape of the graphic on the same object, through the
/// stencil buffer: the graphic is drawn into the stencil (and, when <see cref="ShowMaskGraphic"/>, to the
/// screen), the children are drawn where the stencil is set, then the graphic clears its mark again.
/// Nested masks stack a level each. Pointer hits outside the mask graphic are refused.
/// </summary>
public sealed class Mask : UIComponent, IRaycastFilter
{
    private bool _showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is also drawn to the screen.</summary>
    [SerializedField]
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { if (_showMaskGraphic != value) { _showMaskGraphic = value; Refresh(); } }
    }

    /// <summary>The graphic whose shape masks; null makes the mask do nothing.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();
    protected override void OnTransformParentChanged() => Refresh();

    private void Refresh() => SceneObject.GetComponentInParent<Canvas>()?.MarkOrderDirty();

    public bool IsRaycastLocationValid(Vector2 screenPoint, int screenWidth, int screenHeight, Graphic graphic)
    {
        var g = Graphic;
        if (g is null || !g.IsActiveAndEnabled || g.RectTransform is not { } rt) return true;
        if (!Graphic.TryScreenToLocal(rt, screenPoint, screenWidth, screenHeight, out var local)) return false;
        var r = rt.Rect;
        if (local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax) return false;
        return ReferenceEquals(g, graphic) || g.IsRaycastLocationValid(local);
    }
}
