/*
 * Rewrites its own rectangle to hold a width to height ratio, following one of its sides or the
 * parent's size. Apply does the work and runs on setting changes, enabling, resizing, reparenting
 * and the horizontal layout pass. Each run renews the claims on the properties it drives, and
 * disabling releases them.
 */
using System.Numerics;

namespace Quarl.UI;

/// <summary>Keeps its object's width to height ratio at <see cref="Ratio"/>.</summary>
public sealed class RatioFitter : UIComponent, ILayoutSelfController
{
    private RatioFitMode _mode;
    /// <summary>
    /// The setter ignores NaN and enforces at least 0.001, so Apply can divide by it.
    /// </summary>
    private float _ratio = 1f;
    private readonly DrivenRectClaims _claims = new();
    private bool _applying;

    [SerializedField]
    public RatioFitMode Mode { get => _mode; set { if (_mode != value) { _mode = value; Apply(); } } }

    /// <summary>Width divided by height (kept positive).</summary>
    [SerializedField]
    public float Ratio { get => _ratio; set { if (float.IsNaN(value)) return; value = MathF.Max(0.001f, value); if (_ratio != value) { _ratio = value; Apply(); } } }

    public void ArrangeHorizontal() => Apply();
    /// <summary>
    /// Empty because Apply already handles both axes in the horizontal pass.
    /// </summary>
    public void ArrangeVertical() { }

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => _claims.Clear();

    protected internal override void OnRectDimensionsChanged() => Apply();

    protected override void OnTransformParentChanged() => Apply();

    /// <summary>Sets the rectangle from the current mode and ratio.</summary>
    public void Apply()
    {
        // Resizing the rectangle can raise OnRectDimensionsChanged, which calls Apply again; the
        // flag stops that recursion.
        if (_applying || !IsActiveAndEnabled || RectTransform is not { } rt) return;
        _applying = true;
        try
        {
            // Releases what the previous mode claimed; mode None then claims nothing.
            _claims.Clear();
            switch (_mode)
            {
                case RatioFitMode.WidthControlsHeight:
                    _claims.Claim(this, rt, DrivenRectProperties.SizeDeltaY);
                    rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Rect.Width / _ratio);
                    break;
                case RatioFitMode.HeightControlsWidth:
                    _claims.Claim(this, rt, DrivenRectProperties.SizeDeltaX);
                    rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Rect.Height * _ratio);
                    break;
                case RatioFitMode.FitInParent:
                case RatioFitMode.EnvelopeParent:
                {
                    _claims.Claim(this, rt, DrivenRectProperties.Anchors | DrivenRectProperties.AnchoredPosition | DrivenRectProperties.SizeDelta);
                    var parent = rt.ParentRect.Size;
                    var size = new Vector2(parent.Y * _ratio, parent.Y);
                    bool tooWide = size.X > parent.X;
                    // The first candidate matches the parent's height. In a 200 by 100 parent,
                    // ratio 4 gives 400 by 100: fitting switches to 200 by 50, enveloping keeps
                    // it.
                    if (tooWide == (_mode == RatioFitMode.FitInParent)) size = new Vector2(parent.X, parent.X / _ratio);
                    // The anchors span the parent, so the size delta is the difference from the
                    // parent's size.
                    rt.SetLayout(Vector2.Zero, Vector2.One, rt.Pivot, size - parent, Vector2.Zero);
                    break;
                }
            }
        }
        finally { _applying = false; }
    }
}
