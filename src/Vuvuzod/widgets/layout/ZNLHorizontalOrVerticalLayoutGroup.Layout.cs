/*
 * Measures a one-line list, finds which data indices are in view and places their children. Along
 * the main axis it works from cached sizes of the data indices, so the content has its full length
 * though only some children exist; across it, it asks the visible children themselves.
 * MeasureHorizontal refreshes the cache that the later steps read, so it has to run before
 * MeasureVertical and the arrange methods. CalculateChildRange picks bisection or a walk to fill
 * m_ChildRangeStart and m_ChildRangeEnd, and the normalised methods express the same geometry as
 * fractions of the content.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

public abstract partial class ZNLHorizontalOrVerticalLayoutGroup
{
    // ---- measuring ----

    public override void MeasureHorizontal()
    {
        base.MeasureHorizontal();
        // Sizes are released before the refresh, so that a manual update does not measure with the
        // ones held from earlier.
        if (m_JustManualUpdateLayout) ReleaseSizesForManualUpdate();
        RefreshSizeCache();
        CalcAlongAxis(0);
    }

    public override void MeasureVertical() => CalcAlongAxis(1);

    private void CalcAlongAxis(int axis)
    {
        var rect = rectTransform;
        if (rect is null) return;
        if (axis == MainAxis)
        {
            CalcTotalSizeAlongMainAxis(out var min, out var preferred, out var flexible);
            // Stored before the rect is sized, because the size two lines down is read back
            // through LayoutUtility for this same rect.
            SetLayoutInputForAxis(min, preferred, flexible, axis);
            m_Tracker.Claim(this, rect, axis == 0 ? DrivenRectProperties.SizeDeltaX : DrivenRectProperties.SizeDeltaY);
            rect.SetSizeWithCurrentAnchors((RectAxis)axis, LayoutUtility.GetPreferredSize(rect, axis));
            return;
        }

        float padding = axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // The largest visible child decides the cross size, so these totals can change as other
        // children scroll into view.
        foreach (var child in m_VisibleChildrenViews)
        {
            if (!IsLive(child) || child!.rectTransform is not { } childRect) continue;
            GetCrossAxisSizes(childRect, axis, out var min, out var preferred, out var flexible);
            totalMin = MathF.Max(totalMin, min + padding);
            totalPreferred = MathF.Max(totalPreferred, preferred + padding);
            totalFlexible = MathF.Max(totalFlexible, flexible);
        }
        m_Tracker.Claim(this, rect, axis == 0
            ? DrivenRectProperties.AnchorMinX | DrivenRectProperties.AnchorMaxX | DrivenRectProperties.AnchoredPositionX | DrivenRectProperties.SizeDeltaX
            : DrivenRectProperties.AnchorMinY | DrivenRectProperties.AnchorMaxY | DrivenRectProperties.AnchoredPositionY | DrivenRectProperties.SizeDeltaY);
        // The list spans its parent across its main axis, hanging from the parent's top (a column) or left edge (a row).
        if (axis == 0)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.SizeDelta = rect.SizeDelta with { X = 0 };
        }
        else
        {
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            rect.SizeDelta = rect.SizeDelta with { Y = 0 };
        }
        // The extent is read after the anchors are stretched and SizeDelta is zeroed, so it is the
        // parent's extent and not an earlier size.
        SetLayoutInputForAxis(totalMin, axis == 0 ? rect.Rect.Width : rect.Rect.Height, totalFlexible, axis);
        rect.AnchoredPosition = axis == 0 ? rect.AnchoredPosition with { X = 0 } : rect.AnchoredPosition with { Y = 0 };
    }

    private void GetCrossAxisSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // A child whose size is not controlled counts with its present size as both minimum
            // and preferred.
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0;
        }
        // Force-expand makes flexible at least 1, which lets the cross-axis placing offer the
        // child the whole inner space.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    // ---- placing ----

    public override void ArrangeHorizontal() => SetChildrenAlongAxis(0);

    public override void ArrangeVertical()
    {
        SetChildrenAlongAxis(1);
        base.ArrangeVertical();
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var rect = rectTransform;
        if (rect is null) return;
        float size = axis == 0 ? rect.Rect.Width : rect.Rect.Height;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        float alignment = GetAlignmentOnAxis(axis);
        if (axis != MainAxis)
        {
            float inner = size - (axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical);
            foreach (var child in m_VisibleChildrenViews)
            {
                if (!IsLive(child) || child!.rectTransform is not { } childRect) continue;
                GetCrossAxisSizes(childRect, axis, out var min, out var preferred, out var flexible);
                // With size 200 and paddings of 20, inner is 180. A child of minimum 50 and
                // preferred 120 gets 120, or 180 when it is flexible; a minimum of 190 wins over
                // both.
                float upper = flexible > 0 ? size : preferred;
                float required = inner < min ? min : inner > upper ? upper : inner;
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(childRect, axis, start, required);
                else SetChildAlongAxis(childRect, axis, start + (required - CurrentSize(childRect, axis)) * alignment);
                // In a column this pass is the horizontal one and the main-axis pass is still to
                // come, so the child is marked there instead.
                if (axis == 1) child.MarkRectDirtyResolved();
            }
            return;
        }

        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis);
        // How far the sizes go from minimum (0) to preferred (1): totals of 200 and 300 in a size
        // of 250 give 0.5. Equal totals give 0 and avoid a division by zero.
        float t = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        int cached = m_ChildMinSizeCache.Count;
        // Used as it stands only when the first child placed has an index outside the size cache;
        // cached indices replace it with their own edge.
        double pos = LeadingEdge(Math.Clamp(m_ChildRangeStart, 0, cached), t);
        // Each child goes to the place of its own data index: an index without a child leaves its slot
        // empty instead of pulling the later children into it.
        foreach (var child in m_VisibleChildrenViews)
        {
            if (!IsLive(child) || child!.rectTransform is not { } childRect) continue;
            int j = child.index;
            float min, preferred;
            if (j >= 0 && j < cached)
            {
                min = m_ChildMinSizeCache[j];
                preferred = m_ChildPreferredSizeCache[j];
                pos = LeadingEdge(j, t);
            }
            else min = preferred = CurrentSize(childRect, axis);
            float childSize = min + (preferred - min) * t;
            if (control) SetChildAlongAxis(childRect, axis, (float)pos, childSize);
            else SetChildAlongAxis(childRect, axis, (float)pos + (childSize - CurrentSize(childRect, axis)) * alignment);
            child.MarkRectDirtyResolved();
            pos += childSize + m_Spacing;
        }
    }

    private static float CurrentSize(RectTransform rect, int axis) => axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;

    // ---- the visible range ----

    /// <summary>The data indices whose place overlaps the visible region (touching its edge counts).</summary>
    public override void CalculateChildRange()
    {
        // Called before the cache count is read; the totals themselves are not needed here.
        CalcTotalSizeAlongMainAxis(out _, out _, out _);
        int n = m_ChildPreferredSizeCache.Count;
        // A start of -1 means nothing found yet; after the search it becomes the empty range 0 to
        // -1, whose length is 0.
        m_ChildRangeStart = -1;
        m_ChildRangeEnd = 0;
        int axis = MainAxis;
        float regionStart = GetVisibleRegionStart(axis), regionEnd = GetVisibleRegionEnd(axis);
        // Bisection needs edges that grow with the index; without that order, each index has to be
        // looked at in turn.
        if (SizesOrdered) FindRangeByBisection(n, regionStart, regionEnd);
        else FindRangeByWalking(n, regionStart, regionEnd);
        if (m_ChildRangeStart == -1)
        {
            m_ChildRangeStart = 0;
            m_ChildRangeEnd = -1;
        }
    }

    /// <summary>The range as a walk over every index from 0 finds it (for sizes that do not grow with the index, and to check the bisection).</summary>
    internal (int Start, int End) WalkRange(float regionStart, float regionEnd)
    {
        m_ChildRangeStart = -1;
        m_ChildRangeEnd = 0;
        FindRangeByWalking(m_ChildPreferredSizeCache.Count, regionStart, regionEnd);
        // Copied out before CalculateChildRange runs, since that call overwrites the same two
        // fields to put the regular range back.
        var walked = m_ChildRangeStart == -1 ? (0, -1) : (m_ChildRangeStart, m_ChildRangeEnd);
        CalculateChildRange();
        return walked;
    }

    private void FindRangeByWalking(int n, float regionStart, float regionEnd)
    {
        float pos = MainPaddingStart;
        for (int i = 0; i < n; i++)
        {
            float s = m_ChildPreferredSizeCache[i];
            bool visible;
            if (isVertical)
            {
                float top = -pos, bottom = top - s;
                // Region end is the upper edge. With sizes of 100, spacing 10, no padding and the
                // region -250 to -120, index 0 ends at -100 and is skipped, 1 and 2 overlap, and 3
                // starts at -330 and stops the walk.
                if (bottom > regionEnd) visible = false;
                else if (top < regionStart) break;
                else visible = true;
            }
            else
            {
                float left = pos, right = pos + s;
                if (right < regionStart) visible = false;
                else if (left > regionEnd) break;
                else visible = true;
            }
            if (visible)
            {
                if (m_ChildRangeStart == -1) m_ChildRangeStart = i;
                m_ChildRangeEnd = Math.Max(m_ChildRangeEnd, i);
            }
            pos += s + m_Spacing;
        }
    }

    // With positions growing with the index, the walk's answer is: the first index whose far edge has
    // reached the region, up to the last index whose near edge is still inside it.
    private void FindRangeByBisection(int n, float regionStart, float regionEnd)
    {
        if (n == 0) return;
        bool vertical = isVertical;
        // Distances from the leading edge: a column's region [start, end] in y is [-end, -start] downwards.
        double near = vertical ? -regionEnd : regionStart;
        // The region -250 to -120 becomes near = 120 and far = 250.
        double far = vertical ? -regionStart : regionEnd;
        int lo = 0, hi = n;
        while (lo < hi)
        {
            // The unsigned shift gives the right middle even when the sum passes int.MaxValue.
            int mid = (lo + hi) >>> 1;
            if (LeadingEdge(mid, 1) + m_ChildPreferredSizeCache[mid] >= near) hi = mid; else lo = mid + 1;
        }
        int first = lo;
        lo = 0;
        hi = n;
        // Finds the first index that starts beyond far; the one before it is the last in view.
        // Edges 0, 110, 220, 330 with far = 250 stop at 3, so last is 2.
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (LeadingEdge(mid, 1) > far) hi = mid; else lo = mid + 1;
        }
        int last = lo - 1;
        // A region lying inside a gap gives last below first: for 102 to 108 between edges 100 and
        // 110, first is 1 and last is 0. The start then stays -1 and the caller stores the empty
        // range.
        if (first >= n || last < first) return;
        m_ChildRangeStart = first;
        m_ChildRangeEnd = last;
    }

    // ---- normalised geometry ----

    /// <summary>
    /// Child <paramref name="index"/>'s extent as parts of the content: from the bottom (1 is the top) in a
    /// column, from the left in a row; (0, 0) for an empty list or content of no size.
    /// </summary>
    public override Vector2 GetChildNormalizedRange(int index)
    {
        int n = childCount;
        if (n == 0) return Vector2.Zero;
        CalcTotalSizeAlongMainAxis(out _, out var total, out _);
        n = m_ChildPreferredSizeCache.Count;
        // Written as a negated comparison so that a NaN total is turned away as well as zero.
        if (n == 0 || !(total > 0)) return Vector2.Zero;
        index = Math.Clamp(index, 0, n - 1);
        float lead = (float)LeadingEdge(index, 1), size = m_ChildPreferredSizeCache[index];
        if (isVertical)
        {
            // With a total of 400, a child 100 from the top and 100 tall spans -200 to -100, which
            // becomes 0.5 to 0.75.
            float lo = -lead - size, hi = -lead;
            return new Vector2((lo + total) / total, (hi + total) / total);
        }
        return new Vector2(lead / total, (lead + size) / total);
    }

    /// <summary>The visible region as parts of the content, in the same terms as <see cref="GetChildNormalizedRange"/>.</summary>
    public override Vector2 GetNormalizedVisibleRegionRange()
    {
        CalcTotalSizeAlongMainAxis(out _, out var total, out _);
        if (!(total > 0)) return Vector2.Zero;
        int axis = MainAxis;
        float start = GetVisibleRegionStart(axis), end = GetVisibleRegionEnd(axis);
        // The result is not clamped, so a region reaching past the content gives values below 0 or
        // above 1.
        return isVertical
            ? new Vector2((start + total) / total, (end + total) / total)
            : new Vector2(start / total, end / total);
    }
}
