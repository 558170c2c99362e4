using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

public abstract partial class ZNLLayoutGroup
{
    // ---- sizes the group reports ----

    public virtual float minWidth => m_TotalMinSize.X;
    public virtual float preferredWidth => m_TotalPreferredSize.X;
    public virtual float flexibleWidth => m_TotalFlexibleSize.X;
    public virtual float minHeight => m_TotalMinSize.Y;
    public virtual float preferredHeight => m_TotalPreferredSize.Y;
    public virtual float flexibleHeight => m_TotalFlexibleSize.Y;
    public virtual int layoutPriority => 0;

    float ILayoutElement.MinWidth => minWidth;
    float ILayoutElement.PreferredWidth => preferredWidth;
    float ILayoutElement.FlexibleWidth => flexibleWidth;
    float ILayoutElement.MinHeight => minHeight;
    float ILayoutElement.PreferredHeight => preferredHeight;
    float ILayoutElement.FlexibleHeight => flexibleHeight;
    int ILayoutElement.LayoutPriority => layoutPriority;

    // ---- sizes of the sample child ----

    public virtual float childPreferredWidth => EngineObject.IsAlive(m_SampleChildView) ? m_SampleChildView!.preferredWidth : 0;
    public virtual float childPreferredHeight => EngineObject.IsAlive(m_SampleChildView) ? m_SampleChildView!.preferredHeight : 0;
    public virtual float childMinWidth => EngineObject.IsAlive(m_SampleChildView) ? m_SampleChildView!.minWidth : 0;
    public virtual float childMinHeight => EngineObject.IsAlive(m_SampleChildView) ? m_SampleChildView!.minHeight : 0;
    public virtual float childFlexibleWidth => EngineObject.IsAlive(m_SampleChildView) ? m_SampleChildView!.flexibleWidth : 0;
    public virtual float childFlexibleHeight => EngineObject.IsAlive(m_SampleChildView) ? m_SampleChildView!.flexibleHeight : 0;

    // ---- geometry for Lua ----

    /// <summary>Where child <paramref name="index"/> lies in the content, normalised for scrolling.</summary>
    public abstract Vector2 GetChildNormalizedRange(int index);

    /// <summary>Where the visible region lies in the content, normalised for scrolling.</summary>
    public abstract Vector2 GetNormalizedVisibleRegionRange();

    // ---- the visible region ----

    /// <summary>The lower end of the visible region on <paramref name="axis"/>, in the group's space.</summary>
    public virtual float GetVisibleRegionStart(int axis) => VisibleRegionCorner(axis, max: false);

    /// <summary>The upper end of the visible region on <paramref name="axis"/>, in the group's space.</summary>
    public virtual float GetVisibleRegionEnd(int axis) => VisibleRegionCorner(axis, max: true);

    private float VisibleRegionCorner(int axis, bool max)
    {
        if (!EngineObject.IsAlive(m_ViewRect) || m_ViewRect!.rectTransform is not { } view)
        {
            var own = rectTransform?.Rect ?? default;
            var p = max ? own.Max : own.Min;
            return axis == 0 ? p.X : p.Y;
        }
        var r = view.Rect;
        var corner = max ? r.Max : r.Min;
        var world = view.TransformPoint(new Vector3(corner, 0));
        var local = Transform.InverseTransformPoint(world);
        return axis == 0 ? local.X : local.Y;
    }

    // ---- layout operations for the subclasses ----

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts on an axis, from the left (0) or top (1) edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical);
        float available = axis == 0 ? (rectTransform?.Rect.Width ?? 0) : (rectTransform?.Rect.Height ?? 0);
        float surplus = available - required;
        return (axis == 0 ? m_Padding.Left : m_Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0, 0.5 or 1 from the child alignment.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>Places and sizes <paramref name="rect"/> on an axis, <paramref name="pos"/> from the left or top edge.</summary>
    protected void SetChildAlongAxis(RectTransform? rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        m_Tracker.Claim(this, rect, Anchors(axis) | (axis == 0
            ? DrivenRectProperties.AnchoredPositionX | DrivenRectProperties.SizeDeltaX
            : DrivenRectProperties.AnchoredPositionY | DrivenRectProperties.SizeDeltaY));
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    /// <summary>Places <paramref name="rect"/> on an axis, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform? rect, int axis, float pos)
    {
        if (rect is null) return;
        m_Tracker.Claim(this, rect, Anchors(axis) | (axis == 0 ? DrivenRectProperties.AnchoredPositionX : DrivenRectProperties.AnchoredPositionY));
        float size = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    private static DrivenRectProperties Anchors(int axis) => axis == 0
        ? DrivenRectProperties.AnchorMinX | DrivenRectProperties.AnchorMaxX
        : DrivenRectProperties.AnchorMinY | DrivenRectProperties.AnchorMaxY;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_TotalMinSize.X = totalMin;
            m_TotalPreferredSize.X = totalPreferred;
            m_TotalFlexibleSize.X = totalFlexible;
        }
        else
        {
            m_TotalMinSize.Y = totalMin;
            m_TotalPreferredSize.Y = totalPreferred;
            m_TotalFlexibleSize.Y = totalFlexible;
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMinSize.X : m_TotalMinSize.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferredSize.X : m_TotalPreferredSize.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexibleSize.X : m_TotalFlexibleSize.Y;

    // ---- the layout pass ----

    public virtual void MeasureHorizontal() => m_Tracker.Clear();
    public abstract void MeasureVertical();
    public abstract void ArrangeHorizontal();

    /// <summary>Ends every rebuild of the group: a manual update is over, and the controller hears "OnLayoutUpdated".</summary>
    public virtual void ArrangeVertical()
    {
        m_JustManualUpdateLayout = false;
        TryCallMethodOnCtrl("OnLayoutUpdated");
    }
}
