/*
 * Shows cells just for the rows in view and lets two placeholders take up the height of the rows
 * above and below. ReloadData measures the rows, sizes the content and shows the first window;
 * RefreshVisibleRows later moves that window, hiding and adding rows at its ends. Hidden cells go
 * to a store keyed by reuse identifier, from which GetReusableCell hands them out again. Row
 * positions come from running sums of m_rowHeights, computed on demand and valid up to
 * m_cleanCumulativeIndex, so a changed height must lower that index.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace TableView;

public partial class TableView
{
    private float Spacing => m_verticalLayoutGroup?.Spacing ?? 0;
    private int TopPadding => m_verticalLayoutGroup?.Padding.Top ?? 0;
    private int VerticalPadding => m_verticalLayoutGroup?.Padding.Vertical ?? 0;
    private RectTransform? Content => m_scrollRect?.Content;
    private int RowCount => m_rowHeights.Length;

    /// <summary>Asks the data source for its rows again and shows the first ones (or, with <paramref name="noResetScrollY"/>, the ones at the current scroll position).</summary>
    public void ReloadData(bool noResetScrollY)
    {
        // Both early returns leave m_requiresReload as it was, so a pending reload stays pending.
        if (m_verticalLayoutGroup is null)
        {
            if (SceneObject.ActiveInHierarchy) ZNLUtil.LogError(LogTag, "Vertical Layout Group is null");
            return;
        }
        var content = Content;
        if (content is null)
        {
            if (SceneObject.ActiveInHierarchy) ZNLUtil.LogError(LogTag, "The scroll view has no content");
            return;
        }
        int n = GetNumberOfRowsForTableView();
        m_rowHeights = new float[n];
        isEmpty = n == 0;
        ClearAllRows();
        if (isEmpty)
        {
            // No rows: the content shrinks to its padding and the reload is done, whoever asked for it.
            m_cumulativeRowHeights = [];
            m_cleanCumulativeIndex = -1;
            content.SetSizeWithCurrentAnchors(RectAxis.Vertical, VerticalPadding);
            SetPlaceholder(m_topContentPlaceHolder, 0);
            SetPlaceholder(m_bottomContentPlaceholder, 0);
            m_requiresReload = false;
            return;
        }
        m_cumulativeRowHeights = new float[n];
        m_cleanCumulativeIndex = -1;
        float spacing = Spacing;
        for (int i = 0; i < n; i++)
        {
            m_rowHeights[i] = GetHeightForRowInTableView(i);
            // Each row but the first includes the gap above it, so sums are positions. With
            // heights of 50 and spacing 10 the entries are 50, 60, 60 and the sums 50, 110, 170.
            if (i >= 1) m_rowHeights[i] += spacing;
        }
        content.SetSizeWithCurrentAnchors(RectAxis.Vertical, GetCumulativeRowHeight(n - 1) + VerticalPadding);
        // SetInitialVisibleRows adds cells without looking for ones already shown, so it must
        // start from none.
        ClearAllRows();
        SetInitialVisibleRows();
        m_requiresReload = false;
        if (noResetScrollY) m_requiresRefresh = true;
        else scrollY = 0;
    }

    /// <summary>The stored cell for <paramref name="reuseIdentifier"/>, taken out of the store, or null.</summary>
    public TableViewCell? GetReusableCell(string? reuseIdentifier)
    {
        if (reuseIdentifier is null || !m_reusableCells.TryGetValue(reuseIdentifier, out var list)) return null;
        // Takes the cell stored longest ago, dropping any destroyed while in the store.
        while (list.Count > 0)
        {
            var cell = list.First!.Value;
            list.RemoveFirst();
            if (EngineObject.IsAlive(cell)) return cell;
        }
        return null;
    }

    /// <summary>The live cell of <paramref name="row"/>, or null when the row is not visible.</summary>
    public TableViewCell? GetCellAtRow(int row) => m_visibleCells.TryGetValue(row, out var cell) ? cell : null;

    /// <summary>Where <paramref name="row"/> ends (or, <paramref name="above"/>, begins), from the top of the content.</summary>
    public float GetScrollYForRow(int row, bool above)
    {
        float y = GetCumulativeRowHeight(row) + TopPadding;
        // The row's entry includes its gap, so for later rows this is where the previous row ends.
        // With heights 50, spacing 10 and top padding 5, row 1 ends at 115 and begins at 55.
        if (above) y -= m_rowHeights[row];
        return y;
    }

    /// <summary>Asks the height of <paramref name="row"/> again; a row the table does not have is ignored with an error line.</summary>
    public void NotifyCellDimensionsChanged(int row)
    {
        if (row < 0 || row >= RowCount)
        {
            ZNLUtil.LogErrorFormat(LogTag, "NotifyCellDimensionsChanged: no row {0} among {1}", row, RowCount);
            return;
        }
        float old = m_rowHeights[row];
        m_rowHeights[row] = GetHeightForRowInTableView(row);
        if (row >= 1) m_rowHeights[row] += Spacing;
        // Sums from this row on are stale. Min keeps a lower index that had not reached the row: 9
        // with row 4 becomes 3, while 2 stays 2.
        m_cleanCumulativeIndex = Math.Min(m_cleanCumulativeIndex, row - 1);
        if (m_visibleCells.TryGetValue(row, out var cell) && EngineObject.IsAlive(cell)) SetCellHeight(cell, row);
        if (Content is { } content) content.SetSizeWithCurrentAnchors(RectAxis.Vertical, content.Rect.Height + (m_rowHeights[row] - old));
        m_requiresRefresh = true;
    }

    public void RecalculateVisibleRowsFromScratch()
    {
        ClearAllRows();
        SetInitialVisibleRows();
    }

    // ---- row arithmetic ----

    private float GetCumulativeRowHeight(int row)
    {
        // Extends the sums from the last valid one; -1 means none is valid yet.
        while (m_cleanCumulativeIndex < row)
        {
            int k = ++m_cleanCumulativeIndex;
            m_cumulativeRowHeights[k] = m_rowHeights[k] + (k >= 1 ? m_cumulativeRowHeights[k - 1] : 0);
        }
        return m_cumulativeRowHeights[row];
    }

    private int FindIndexOfRowAtY(float y) => FindIndexOfRowAtY(y, 0, RowCount - 1);

    /// <summary>The first row whose bottom is at or below <paramref name="y"/> (the last row for a y beyond it).</summary>
    private int FindIndexOfRowAtY(float y, int startIndex, int endIndex)
    {
        // Binary search that needs sums that never decrease. With sums 50, 110, 170, a y of 110
        // gives row 1, 111 gives row 2 and 500 also ends at row 2.
        int low = startIndex, high = endIndex;
        while (low < high)
        {
            int mid = (low + high) / 2;
            if (GetCumulativeRowHeight(mid) >= y) high = mid;
            else low = mid + 1;
        }
        return low;
    }

    private Range CalculateCurrentVisibleRowRange()
    {
        float top = TopPadding;
        float height = (Transform as RectTransform)?.Rect.Height ?? 0;
        // Converts the scroll position to row coordinates, which start below the top padding. With
        // padding 20 and a view of 100, scroll 0 gives 0 to 80 and scroll 50 gives 30 to 130.
        float start = MathF.Max(m_scrollY - top, 0);
        float end = start + height - MathF.Max(top - m_scrollY, 0);
        int first = FindIndexOfRowAtY(start), last = FindIndexOfRowAtY(end);
        // A view shorter than the part of the top padding still in view would give no row: it shows the first.
        return new Range(first, Math.Max(1, last - first + 1));
    }

    // ---- showing and hiding rows ----

    private void SetInitialVisibleRows()
    {
        var range = CalculateCurrentVisibleRowRange();
        for (int i = 0; i < range.count; i++) AddRow(range.from + i, true);
        // The range also counts rows that got no cell; m_visibleCells tells which have one.
        m_visibleRowRange = range;
        UpdatePaddingElements();
    }

    private void AddRow(int row, bool atEnd)
    {
        var cell = GetCellForRowInTableView(row);
        if (!EngineObject.IsAlive(cell))
        {
            // A row without a cell keeps its space empty; nothing is parented in its place.
            ZNLUtil.LogErrorFormat(LogTag, "No cell for row {0}; the row stays empty", row);
            return;
        }
        var content = Content!;
        cell!.Transform.SetParent(content, keepWorld: false);
        SetCellHeight(cell, row);
        m_visibleCells[row] = cell;
        // The placeholders hold the first and last child slots. With three cells the content has 5
        // children, so a cell added at the end goes to index 3, just before the bottom
        // placeholder.
        cell.Transform.SetSiblingIndex(atEnd ? content.ChildCount - 2 : 1);
        onCellVisibilityChanged?.Invoke(row, true);
    }

    private void SetCellHeight(TableViewCell cell, int row)
    {
        var element = cell.GetComponent<LayoutElement>() ?? cell.SceneObject.AddComponent<LayoutElement>();
        // The layout group adds the gap itself, so it is taken off again: an entry of 60 gives a
        // cell of 50.
        element.PreferredHeight = m_rowHeights[row] - (row >= 1 ? Spacing : 0);
    }

    private void HideRow(bool last)
    {
        // Read before the range shrinks. The range must not be empty, since Last throws on one.
        // Listeners are told after the range has changed, and just for rows that had a cell.
        int row = last ? m_visibleRowRange.Last() : m_visibleRowRange.from;
        bool had = m_visibleCells.Remove(row, out var cell);
        if (had && EngineObject.IsAlive(cell)) StoreCellForReuse(cell!);
        m_visibleRowRange.count--;
        if (!last) m_visibleRowRange.from++;
        if (had) onCellVisibilityChanged?.Invoke(row, false);
    }

    private void StoreCellForReuse(TableViewCell cell)
    {
        var id = cell.reuseIdentifier;
        // Without an identifier no lookup could find the cell again, so it is destroyed.
        if (string.IsNullOrEmpty(id))
        {
            EngineObject.Destroy(cell.SceneObject);
            return;
        }
        if (!m_reusableCells.TryGetValue(id, out var list)) m_reusableCells[id] = list = new LinkedList<TableViewCell>();
        list.AddLast(cell);
        cell.Transform.SetParent(m_reusableCellContainer, keepWorld: false);
    }

    private void ClearAllRows()
    {
        while (m_visibleRowRange.count > 0) HideRow(false);
        // Cells whose rows left the range some other way are hidden too.
        if (m_visibleCells.Count > 0)
        {
            // Loops over a copy, as the body removes entries and listeners may call back into the
            // table.
            foreach (var (row, cell) in m_visibleCells.ToArray())
            {
                m_visibleCells.Remove(row);
                if (EngineObject.IsAlive(cell)) StoreCellForReuse(cell);
                onCellVisibilityChanged?.Invoke(row, false);
            }
        }
        m_visibleRowRange = new Range(0, 0);
    }

    private void RefreshVisibleRows()
    {
        // Cleared first, so a refresh requested by a data source or listener during this work is
        // not lost.
        m_requiresRefresh = false;
        if (isEmpty) return;
        var current = m_visibleRowRange;
        var next = CalculateCurrentVisibleRowRange();
        // With no row in common, for example 0 to 4 and then 10 to 14, the window is rebuilt;
        // otherwise shared rows keep their cells.
        if (current.count == 0 || current.Last() < next.from || next.Last() < current.from)
        {
            ClearAllRows();
            SetInitialVisibleRows();
            return;
        }
        int oldLast = current.Last(), newLast = next.Last();
        // Hiding comes first so the freed cells can serve the rows added below. Going from rows 3
        // to 7 to rows 5 to 9 hides 3 and 4, then adds 8 and 9.
        for (int k = next.from - current.from; k > 0; k--) HideRow(false);
        for (int k = oldLast - newLast; k > 0; k--) HideRow(true);
        // Runs downwards because each cell goes in right after the top placeholder: from rows 5 to
        // 9 to rows 3 to 7, row 4 is added before row 3.
        for (int row = m_visibleRowRange.from - 1; row >= next.from; row--) AddRow(row, false);
        for (int row = oldLast + 1; row <= newLast; row++) AddRow(row, true);
        // AddRow does not touch the range, so it is set once the rows are in place.
        m_visibleRowRange = next;
        UpdatePaddingElements();
    }

    private void UpdatePaddingElements()
    {
        int first = m_visibleRowRange.from;
        float above = first > 0 ? GetCumulativeRowHeight(Math.Min(first, RowCount) - 1) : 0;
        SetPlaceholder(m_topContentPlaceHolder, above);
        float through = m_visibleRowRange.count > 0 ? GetCumulativeRowHeight(Math.Min(m_visibleRowRange.Last(), RowCount - 1)) : above;
        float contentHeight = Content?.Rect.Height ?? 0;
        // Spacing comes off for the gap before the placeholder. With row sums 50, 110, 170 and
        // rows 0 and 1 in view, it gets 170 - 110 - 10 = 50. With the last row in view the result
        // is not positive and SetPlaceholder turns the placeholder off.
        SetPlaceholder(m_bottomContentPlaceholder, contentHeight - through - VerticalPadding - Spacing);
    }

    private static void SetPlaceholder(LayoutElement? placeholder, float height)
    {
        if (!EngineObject.IsAlive(placeholder)) return;
        placeholder!.PreferredHeight = height;
        placeholder.SceneObject.SetActive(height > 0);
    }
}
