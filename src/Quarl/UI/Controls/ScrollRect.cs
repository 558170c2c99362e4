using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Lets a content rectangle larger than its viewport be dragged and scrolled inside it, horizontally,
/// vertically or both. The content keeps moving after a drag (inertia) and, when elastic, springs back
/// from past the edges. Positions are also readable and settable as normalised values (0 = left or
/// bottom, 1 = right or top) and are mirrored to optional scrollbars.
/// </summary>
public sealed partial class ScrollRect : UIComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content, _viewport;
    private Scrollbar? _hScrollbar, _vScrollbar;
    private Rect _viewBounds, _contentBounds;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _prevPosition;
    private Rect _prevViewBounds, _prevContentBounds;
    private bool _hasPrevious;
    private bool _updatingScrollbars;

    /// <summary>The moving rectangle (usually a child of the viewport).</summary>
    [SerializedField]
    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The visible window; null uses this object's own rectangle.</summary>
    [SerializedField]
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    [SerializedField]
    public bool Horizontal { get; set; } = true;
    [SerializedField]
    public bool Vertical { get; set; } = true;
    [SerializedField]
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back (roughly) in elastic movement.</summary>
    [SerializedField]
    public float Elasticity { get; set; } = 0.1f;

    [SerializedField]
    public bool Inertia { get; set; } = true;

    /// <summary>Part of the speed kept after one second of coasting.</summary>
    [SerializedField]
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per notch of the scroll wheel.</summary>
    [SerializedField]
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Current speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Raised with the normalised position whenever the content or its bounds moved.</summary>
    public ControlEvent<Vector2> OnValueChanged { get; } = new();

    [SerializedField]
    public Scrollbar? HorizontalScrollbar
    {
        get => _hScrollbar;
        set { _hScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar); _hScrollbar = value; _hScrollbar?.OnValueChanged.AddListener(SetHorizontalFromBar); }
    }

    [SerializedField]
    public Scrollbar? VerticalScrollbar
    {
        get => _vScrollbar;
        set { _vScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar); _vScrollbar = value; _vScrollbar?.OnValueChanged.AddListener(SetVerticalFromBar); }
    }

    private void SetHorizontalFromBar(float v) { if (!_updatingScrollbars) SetNormalizedPosition(v, 0); }
    private void SetVerticalFromBar(float v) { if (!_updatingScrollbars) SetNormalizedPosition(v, 1); }

    private RectTransform? ViewRect => _viewport ?? RectTransform;

    /// <summary>The content's rectangle as seen in the viewport's space (grown to the viewport when smaller), as of the last update.</summary>
    public Rect ContentBounds => _contentBounds;

    /// <summary>The viewport's rectangle in its own space.</summary>
    public Rect ViewBounds => _viewBounds;

    /// <summary>The horizontal position, 0 (left edge showing) to 1 (right edge showing).</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>The vertical position, 0 (bottom edge showing) to 1 (top edge showing).</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>How much of the hidden length lies before the viewport on <paramref name="axis"/> (0 x, 1 y).</summary>
    public float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float viewMin = RectTransform.Axis(_viewBounds.Min, axis), contentMin = RectTransform.Axis(_contentBounds.Min, axis);
        float hidden = RectTransform.Axis(_contentBounds.Size, axis) - RectTransform.Axis(_viewBounds.Size, axis);
        if (hidden <= 0) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>
    /// Moves the content so the axis shows <paramref name="value"/> of its hidden length. Clamped movement
    /// keeps the value within 0 to 1; elastic movement lets it past and springs back on the next frames.
    /// </summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null || float.IsNaN(value)) return;
        if (MovementType == ScrollMovement.Clamped) value = QMath.Clamp01(value);
        EnsureLayout();
        UpdateBounds();
        float hidden = RectTransform.Axis(_contentBounds.Size, axis) - RectTransform.Axis(_viewBounds.Size, axis);
        float targetMin = RectTransform.Axis(_viewBounds.Min, axis) - value * hidden;
        float shift = targetMin - RectTransform.Axis(_contentBounds.Min, axis);
        if (MathF.Abs(shift) < 0.0001f) return;
        var pos = _content.AnchoredPosition;
        RectTransform.SetAxis(ref pos, axis, RectTransform.Axis(pos, axis) + shift);
        _content.AnchoredPosition = pos;
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        UpdateBounds();
    }

    /// <summary>Stops any coasting or springing.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    private static void EnsureLayout()
    {
        if (!LayoutRebuilder.IsRebuilding) UISystem.RunPendingLayout();
    }
}
