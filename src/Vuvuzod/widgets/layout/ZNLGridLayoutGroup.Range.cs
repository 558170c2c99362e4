using Quarl;

namespace Vuvuzod.Widgets;

public partial class ZNLGridLayoutGroup
{
    // The lines of the last range and how indices run through them. When consecutive indices run along
    // the scroll axis (a fixed count with that start axis) a line's cells are one per block of perMain
    // indices, so the range has holes.
    private bool m_IndicesRunAlongScroll;
    private int m_PerMain = 1, m_FirstLine, m_LastLine;

    /// <summary>Whole lines of cells that overlap the visible region, worked out from the cell size alone.</summary>
    public override void CalculateChildRange()
    {
        m_ChildRangeStart = -1;
        m_ChildRangeEnd = 0;
        m_Columns = m_Rows = 0;
        int n = childCount;
        ComputeColumnsAndRows(n, out m_Columns, out m_Rows);

        bool vertical = ScrollsVertically;
        int axis = vertical ? 1 : 0;
        float regionStart = GetVisibleRegionStart(axis), regionEnd = GetVisibleRegionEnd(axis);
        int lines = vertical ? m_Rows : m_Columns;
        if (lines == 0 || n == 0)
        {
            EmptyRange();
            return;
        }
        if (!FindOverlappingLines(lines, vertical, regionStart, regionEnd, out int first, out int last))
        {
            EmptyRange();
            return;
        }
        // Lines are counted from the top (or left); data index 0 may start at the other end.
        if (vertical && m_StartCorner is Corner.LowerLeft or Corner.LowerRight)
            (first, last) = (m_Rows - 1 - last, m_Rows - 1 - first);
        else if (!vertical && m_StartCorner is Corner.UpperRight or Corner.LowerRight)
            (first, last) = (m_Columns - 1 - last, m_Columns - 1 - first);

        m_PerMain = Math.Max(1, m_StartAxis == Axis.Horizontal ? m_Columns : m_Rows);
        m_IndicesRunAlongScroll = vertical == (m_StartAxis == Axis.Vertical);
        m_FirstLine = first;
        m_LastLine = last;
        if (!m_IndicesRunAlongScroll)
        {
            m_ChildRangeStart = m_PerMain * first;
            m_ChildRangeEnd = (int)Math.Min(n - 1L, (long)m_PerMain * (last + 1) - 1);
            return;
        }
        // Index i stands in line i mod perMain: the range runs from the first line's cell of the first
        // block to the last line's cell of the last block that has one.
        int lastBlock = (n - 1) / m_PerMain;
        long lastInBlock = (long)lastBlock * m_PerMain;
        long end = n - 1 - lastInBlock >= first ? lastInBlock + Math.Min(last, n - 1 - lastInBlock) : lastInBlock - m_PerMain + last;
        m_ChildRangeStart = first;
        m_ChildRangeEnd = (int)end;
    }

    private void EmptyRange()
    {
        m_ChildRangeStart = 0;
        m_ChildRangeEnd = -1;
        m_IndicesRunAlongScroll = false;
    }

    protected override bool IsIndexInRange(int index)
    {
        if (!m_IndicesRunAlongScroll) return true;
        int line = index % m_PerMain;
        return line >= m_FirstLine && line <= m_LastLine;
    }

    protected override int NextIndexInRange(int index)
    {
        if (!m_IndicesRunAlongScroll) return index + 1;
        int line = index % m_PerMain;
        if (line < m_LastLine) return index + 1;
        long next = (long)(index / m_PerMain + 1) * m_PerMain + m_FirstLine;
        return next > int.MaxValue ? int.MaxValue : (int)next;
    }

    private void ComputeColumnsAndRows(int n, out int columns, out int rows)
    {
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                columns = ConstraintCountOrOne;
                rows = LinesFor(n, columns);
                return;
            case Constraint.FixedRowCount:
                rows = ConstraintCountOrOne;
                columns = LinesFor(n, rows);
                return;
        }
        var parent = ParentRect?.Rect ?? default;
        if (m_StartAxis == Axis.Horizontal)
        {
            float step = m_CellSize.X + m_Spacing.X;
            columns = step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((parent.Width - m_Padding.Horizontal + m_Spacing.X + 0.001f) / step));
            rows = LinesFor(n, columns);
        }
        else
        {
            float step = m_CellSize.Y + m_Spacing.Y;
            rows = step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((parent.Height - m_Padding.Vertical + m_Spacing.Y + 0.001f) / step));
            columns = LinesFor(n, rows);
        }
    }

    // Exactly the lines n cells fill: a last line holding a single cell still counts.
    private static int LinesFor(int n, int perLine) => n <= 0 ? 0 : (int)((n + (long)perLine - 1) / perLine);

    /// <summary>The first and last line (counted from the top or left) whose cells overlap [regionStart, regionEnd].</summary>
    private bool FindOverlappingLines(int lines, bool vertical, float regionStart, float regionEnd, out int first, out int last)
    {
        first = last = -1;
        float cell = vertical ? m_CellSize.Y : m_CellSize.X;
        float step = cell + (vertical ? m_Spacing.Y : m_Spacing.X);
        float lead = vertical ? m_Padding.Top : m_Padding.Left;
        int from = 0, to = lines - 1;
        if (step > 0)
        {
            // Solve for the overlapping lines, then test the few lines around the answer exactly: the
            // result is what a walk over every line would find, at the cost of the lines in view.
            double loBound = vertical ? -regionEnd - cell : regionStart - cell;
            double hiBound = vertical ? -regionStart : regionEnd;
            double f = Math.Ceiling((loBound - lead) / step) - 2, l = Math.Floor((hiBound - lead) / step) + 2;
            if (!double.IsNaN(f) && !double.IsNaN(l))
            {
                from = (int)Math.Max(0, Math.Min(lines, f));
                to = (int)Math.Min(lines - 1, Math.Max(-1, l));
            }
        }
        for (int i = from; i <= to; i++)
        {
            if (!LineOverlaps(i, vertical, lead, step, cell, regionStart, regionEnd)) continue;
            if (first == -1) first = i;
            last = Math.Max(last, i);
        }
        return first != -1;
    }
    private static bool LineOverlaps(int line, bool vertical, float lead, float step, float cell, float regionStart, float regionEnd)
    {
        float p = lead + line * step;
        float lo = vertical ? -p - cell : p;
        float hi = vertical ? -p : p + cell;
        return lo <= regionEnd && hi >= regionStart;
    }
}
