using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Base of the components that size and place the children of their object. It measures itself from
/// its children (so groups nest and fitters can read it) and claims the properties it writes on each child.
/// </summary>
public abstract class LayoutGroup : UIComponent, ILayoutElement, ILayoutGroup
{
    private LayoutPadding _padding;
    private ChildAlignment _childAlignment = ChildAlignment.UpperLeft;
    private readonly Vector2[] _totalMin = new Vector2[1], _totalPreferred = new Vector2[1], _totalFlexible = new Vector2[1];

    /// <summary>Records the child properties this group writes.</summary>
    protected readonly DrivenRectClaims Claims = new();

    /// <summary>The children taking part: active, with a rectangle, not asking to be ignored.</summary>
    protected readonly List<RectTransform> Children = new();

    [SerializedField]
    public LayoutPadding Padding { get => _padding; set { if (_padding != value) { _padding = value; MarkDirty(); } } }
    [SerializedField]
    public ChildAlignment ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; MarkDirty(); } } }

    public virtual void MeasureHorizontal()
    {
        Children.Clear();
        var rt = RectTransform;
        if (rt is null) return;
        var ignorers = ScratchList<ILayoutIgnorer>.Rent();
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveInHierarchy) continue;
            ignorers.Clear();
            child.SceneObject.GetComponents(ignorers);
            bool ignore = false;
            foreach (var ig in ignorers)
                if (ig.IgnoreLayout && (ig is not Component c || c.IsActiveAndEnabled)) { ignore = true; break; }
            if (!ignore) Children.Add(child);
        }
        ScratchList<ILayoutIgnorer>.Return(ignorers);
        Claims.Clear();
    }

    public abstract void MeasureVertical();
    public abstract void ArrangeHorizontal();
    public abstract void ArrangeVertical();

    public virtual float MinWidth => _totalMin[0].X;
    public virtual float PreferredWidth => _totalPreferred[0].X;
    public virtual float FlexibleWidth => _totalFlexible[0].X;
    public virtual float MinHeight => _totalMin[0].Y;
    public virtual float PreferredHeight => _totalPreferred[0].Y;
    public virtual float FlexibleHeight => _totalFlexible[0].Y;
    public virtual int LayoutPriority => 0;

    /// <summary>Stores the measured totals of one axis.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        RectTransform.SetAxis(ref _totalMin[0], axis, min);
        RectTransform.SetAxis(ref _totalPreferred[0], axis, preferred);
        RectTransform.SetAxis(ref _totalFlexible[0], axis, flexible);
    }

    protected float GetTotalMinSize(int axis) => RectTransform.Axis(_totalMin[0], axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Axis(_totalPreferred[0], axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Axis(_totalFlexible[0], axis);

    /// <summary>
    /// Where content of <paramref name="requiredSpaceWithoutPadding"/> starts on an axis, measured from the
    /// left (axis 0) or top (axis 1) edge, given the alignment and the leftover space.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Axis(RectTransform!.Rect.Size, axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Places a child on one axis <paramref name="pos"/> from the left or top edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        Claims.Claim(this, child, Anchors(axis) | (axis == 0 ? DrivenRectProperties.AnchoredPositionX : DrivenRectProperties.AnchoredPositionY));
        float size = RectTransform.Axis(child.SizeDelta, axis);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    /// <summary>Places and sizes a child on one axis.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        Claims.Claim(this, child, Anchors(axis) | (axis == 0
            ? DrivenRectProperties.AnchoredPositionX | DrivenRectProperties.SizeDeltaX
            : DrivenRectProperties.AnchoredPositionY | DrivenRectProperties.SizeDeltaY));
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    private static DrivenRectProperties Anchors(int axis) => axis == 0
        ? DrivenRectProperties.AnchorMinX | DrivenRectProperties.AnchorMaxX
        : DrivenRectProperties.AnchorMinY | DrivenRectProperties.AnchorMaxY;

    /// <summary>Asks for this group's layout to be rebuilt (deferred to the next frame while a rebuild runs).</summary>
    protected void MarkDirty()
    {
        if (RectTransform is { } rt && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable()
    {
        Claims.Clear();
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnTransformChildrenChanged() => MarkDirty();

    protected internal override void OnRectDimensionsChanged()
    {
        if (RectTransform is { } rt && IsActiveAndEnabled) LayoutRebuilder.MarkResized(rt);
    }

    public override void OnAnimationPropertiesApplied() => MarkDirty();
}
