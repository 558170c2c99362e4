/*
 * Sizes the grid to its content and puts each live child in the cell of its data index. The
 * measure methods read m_Columns and m_Rows, which CalculateChildRange sets, so that computation
 * has to come before them. The arrange methods touch only the children in m_VisibleChildrenViews:
 * the horizontal pass sets anchors and size, and the vertical pass sets both coordinates.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

public partial class ZNLGridLayoutGroup
{
    // Content of n lines of a cell and a spacing each, between the paddings; no lines leave the paddings.
    private static float ContentSize(float cell, float spacing, int lines, int padding) =>
        lines > 0 ? (cell + spacing) * lines + padding - spacing : padding;

    public override void MeasureHorizontal()
    {
        base.MeasureHorizontal();
        var rect = rectTransform;
        if (rect is null) return;
        // Three columns of 100 with spacing 10 and paddings of 20 in all give (100 + 10) * 3 + 20
        // - 10 = 340; the spacing after the last column is taken off.
        float width = ContentSize(m_CellSize.X, m_Spacing.X, m_Columns, m_Padding.Horizontal);
        if (ScrollsVertically)
        {
            m_Tracker.Claim(this, rect, DrivenRectProperties.Anchors | DrivenRectProperties.AnchoredPositionX | DrivenRectProperties.SizeDelta);
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            width = MathF.Max(ParentRect?.Rect.Width ?? 0, width);
            rect.AnchoredPosition = rect.AnchoredPosition with { X = 0 };
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        }
        else
        {
            m_Tracker.Claim(this, rect, DrivenRectProperties.Anchors | DrivenRectProperties.AnchoredPositionY | DrivenRectProperties.SizeDelta);
            rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, rect.AnchoredPosition.X, width);
        }
        SetLayoutInputForAxis(width, width, -1, 0);
    }

    public override void MeasureVertical()
    {
        var rect = rectTransform;
        if (rect is null) return;
        float height = ContentSize(m_CellSize.Y, m_Spacing.Y, m_Rows, m_Padding.Vertical);
        if (!ScrollsVertically)
        {
            float parentHeight = ParentRect?.Rect.Height ?? 0;
            // Taller than its parent, the grid hangs from the parent's top-left corner.
            rect.AnchorMin = height > parentHeight ? new Vector2(0, 1) : new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            height = MathF.Max(parentHeight, height);
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = 0 };
        }
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    public override void ArrangeHorizontal()
    {
        foreach (var child in m_VisibleChildrenViews)
        {
            if (!IsLive(child) || child!.rectTransform is not { } rect) continue;
            m_Tracker.Claim(this, rect, DrivenRectProperties.Anchors | DrivenRectProperties.AnchoredPosition | DrivenRectProperties.SizeDelta);
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(0, 1);
            rect.SizeDelta = m_CellSize;
        }
    }

    public override void ArrangeVertical()
    {
        // The cells and the gaps between them, without padding: 4 columns of 100 with spacing 10
        // need 430.
        var required = new Vector2(
            m_CellSize.X * m_Columns + m_Spacing.X * (m_Columns - 1),
            m_CellSize.Y * m_Rows + m_Spacing.Y * (m_Rows - 1));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        // Kept at 1 or more because it divides the index below, and an empty grid has 0 lines.
        int perMain = Math.Max(1, m_StartAxis == Axis.Horizontal ? m_Columns : m_Rows);
        foreach (var child in m_VisibleChildrenViews)
        {
            if (!IsLive(child) || child!.rectTransform is not { } rect) continue;
            // The cell follows from the data index, not from the place in the visible list, so
            // holes in the range shift nothing. With 3 columns filled row by row, index 7 gives x
            // = 1 and y = 2.
            int i = child.index;
            int x, y;
            if (m_StartAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // A right or lower start corner mirrors the cell: with 3 columns, x = 0 becomes 2.
            if (m_StartCorner is Corner.UpperRight or Corner.LowerRight) x = m_Columns - 1 - x;
            if (m_StartCorner is Corner.LowerLeft or Corner.LowerRight) y = m_Rows - 1 - y;
            SetChildAlongAxis(rect, 0, start.X + (m_CellSize.X + m_Spacing.X) * x, m_CellSize.X);
            SetChildAlongAxis(rect, 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * y, m_CellSize.Y);
            // Done here and not in ArrangeHorizontal, because the position is complete only now.
            child.MarkRectDirtyResolved();
        }
        base.ArrangeVertical();
    }
}
