/*
 * Resizes the component's own rectangle in the two arrange steps of a layout rebuild, one axis per
 * step. Both steps go through Fit, which claims the size on its axis and then applies the minimum
 * or preferred size that LayoutUtility reports. ArrangeHorizontal has to run first, because it
 * resets the claims both steps share.
 */
namespace Quarl.UI;

/// <summary>Which size a fitter gives its object on one axis.</summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own object to the minimum or preferred size of the layout elements on it (a text, a group).</summary>
public sealed class ContentSizeFitter : UIComponent, ILayoutSelfController
{
    private FitMode _horizontal, _vertical;
    private readonly DrivenRectClaims _claims = new();

    [SerializedField]
    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; MarkDirty(); } } }
    [SerializedField]
    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; MarkDirty(); } } }

    public void ArrangeHorizontal()
    {
        // Clearing belongs to the first step; in the vertical one it would release the width claim
        // just made.
        _claims.Clear();
        Fit(0);
    }

    public void ArrangeVertical() => Fit(1);

    private void Fit(int axis)
    {
        var rt = RectTransform;
        if (rt is null) return;
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained) return;
        _claims.Claim(this, rt, axis == 0 ? DrivenRectProperties.SizeDeltaX : DrivenRectProperties.SizeDeltaY);
        // By the vertical step the width is settled, so a wrapping text reports its height for
        // that width.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable()
    {
        _claims.Clear();
        MarkDirty();
    }

    protected internal override void OnRectDimensionsChanged()
    {
        if (RectTransform is { } rt && IsActiveAndEnabled) LayoutRebuilder.MarkResized(rt);
    }

    private void MarkDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
