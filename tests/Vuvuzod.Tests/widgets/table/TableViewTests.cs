/*
 * Tests a recycling TableView by giving it rows of known height and comparing ranges, cells,
 * events and content size with sums done by hand. A test usually builds the table, assigns a data
 * source that counts and answers its questions, lets the world settle, then scrolls or reloads and
 * looks again. Visibility events from the table collect in one list, which tests clear when only
 * later changes matter. The view is 250 high and rows are 10 apart, and the expected numbers rest
 * on both. A few tests drive the same table from Lua instead.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using TableView;
using Vuvuzod.Core;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Tests.Widgets.Support;
using Xunit;
using Table = TableView.TableView;

namespace Vuvuzod.Tests.Widgets.TableViews;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// engine keeps global state such as the render device.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TableViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world and the event list
    /// start fresh.
    /// </summary>
    private readonly RecyclingWorld m_world = new();
    private readonly List<(int Row, bool Visible)> m_events = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>Rows from a list of heights; cells of one template, reused by its name.</summary>
    private sealed class Source(Table table, SceneObject template) : ITableViewDataSource
    {
        /// <summary>
        /// Plain row heights without the spacing; the table adds that itself.
        /// </summary>
        public List<float> Heights = new();
        /// <summary>
        /// When set, replaces the real number of heights, so a test can answer with an impossible
        /// count such as -3.
        /// </summary>
        public int? Count;
        /// <summary>
        /// Counts how often the table asks for the number of rows, which exposes a table that keeps
        /// reloading.
        /// </summary>
        public int RowQuestions;
        /// <summary>
        /// Rows answered with null. The check comes before the reuse store is asked, so a refused
        /// row takes no stored cell out of it.
        /// </summary>
        public HashSet<int> NoCell = new();
        public int GetNumberOfRowsForTableView(Table tableView) { RowQuestions++; return Count ?? Heights.Count; }
        public float GetHeightForRowInTableView(Table tableView, int row) => Heights[row];
        public TableViewCell? GetCellForRowInTableView(Table tableView, int row)
        {
            if (NoCell.Contains(row)) return null;
            // The identifier is the name given to new cells below; the two strings must stay
            // equal, or no cell would be found again.
            var cell = table.GetReusableCell("Row");
            if (cell is not null) return cell;
            var obj = SceneObject.Instantiate(template);
            obj.Name = "Row";
            // The template is inactive, so its copy has to be switched on.
            obj.SetActive(true);
            return obj.GetComponent<TableViewCell>();
        }
    }

    /// <summary>A 300 x 250 scroll view whose content carries a vertical layout group with a spacing of 10.</summary>
    private Table MakeTable(bool withLayoutGroup = true, string? luaModule = null, int topPadding = 0)
    {
        var obj = new SceneObject("Table");
        // Stays inactive until the scroll content, the layout group and the Lua module path are in
        // place, so the components wake up to a finished object.
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(m_world.CanvasRect, keepWorld: false);
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 250), Vector2.Zero);
        var scroll = obj.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        scroll.Inertia = false;
        var content = new SceneObject("Content");
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.SetParent(rect, keepWorld: false);
        // Anchored along the top edge with its pivot there too: the content is as wide as the view
        // and grows downward, so local y 0 is the top of the first row.
        contentRect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), Vector2.Zero);
        if (withLayoutGroup)
        {
            var group = content.AddComponent<VerticalLayoutGroup>();
            group.Spacing = 10;
            group.ChildForceExpandHeight = false;
            group.Padding = new LayoutPadding(0, 0, topPadding, 0);
        }
        scroll.Content = contentRect;
        // Added before the table and given its path while the object is still inactive, so both
        // are there when the table wakes.
        if (luaModule is not null) obj.AddComponent<ZNLView>().m_autoLoadLuaModulePath = luaModule;
        var table = obj.AddComponent<Table>();
        obj.SetActive(true);
        // Attached before a data source is set, so the events of the first load are recorded as
        // well. Tests that look only at scrolling clear the list first.
        table.onCellVisibilityChanged.AddListener((row, visible) => m_events.Add((row, visible)));
        return table;
    }

    /// <summary>
    /// An inactive object to copy rows from; being inactive, it does not act as a row itself.
    /// </summary>
    private SceneObject Template()
    {
        var obj = new SceneObject("RowTemplate");
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<TableViewCell>();
        return obj;
    }

    /// <summary>
    /// A settled table with these row heights. The source is returned too, so that a test can
    /// change its answers and reload.
    /// </summary>
    private (Table Table, Source Source) Loaded(params float[] heights)
    {
        var table = MakeTable();
        var source = new Source(table, Template());
        source.Heights.AddRange(heights);
        table.dataSource = source;
        m_world.Settle();
        return (table, source);
    }

    private static Quarl.Transform? Transform(Table table, string child) => table.Transform.Find(child);

    private static float ContentHeight(Table table) => table.GetComponent<ScrollRect>()!.Content!.Rect.Height;

    private static float[] Many(int n, float height) => Enumerable.Repeat(height, n).ToArray();

    [Fact]
    public void RowHeightsCarryTheSpacingAndTheContentIsAsTallAsAllRows()
    {
        var (table, _) = Loaded(100, 50, 100);
        Assert.False(table.isEmpty);
        // 100 + 10 + 50 + 10 + 100 = 270: the spacing lies between rows, not after the last one.
        Assert.Equal(270, ContentHeight(table));
        // The cell's own layout height stays 50; the gap is counted in the scroll positions, not
        // in the cell.
        Assert.Equal(50, table.GetCellAtRow(1)!.GetComponent<LayoutElement>()!.PreferredHeight);
        // With false the answer is the row's lower end: 100 + 10 + 50 = 160. With true it is where
        // the row begins, and the gap above a row belongs to that row, so row 2 also begins at
        // 160, not 170.
        Assert.Equal(160, table.GetScrollYForRow(1, false));
        Assert.Equal(160, table.GetScrollYForRow(2, true));
        Assert.Equal(new TableView.Range(0, 3), table.visibleRowRange);
        // The layout group stacks the placeholders and cells as if every row were there.
        var second = table.GetCellAtRow(1)!.Transform as RectTransform;
        // The content's pivot is at its top, so the upper edge of row 1 lies at -(100 + 10).
        Assert.Equal(-110, second!.LocalPosition.Y + second.Rect.YMax);
    }

    [Fact]
    public void ScrollingLessThanARowKeepsTheCellsThatStayAndSwapsTheOnesAtTheEnds()
    {
        // With 90-high rows and a gap of 10, row n ends at 100n + 90, and its stretch starts where
        // the row before ends. The view from 0 to 250 therefore meets rows 0 (to 90), 1 (to 190)
        // and 2 (to 290).
        var (table, _) = Loaded(Many(20, 90));
        Assert.Equal(new TableView.Range(0, 3), table.visibleRowRange);
        var kept = table.GetCellAtRow(1);
        m_events.Clear();

        // The view now covers 120 to 370. Row 0 ended at 90 and is gone; row 3 runs from 290 to
        // 390 and comes in; rows 1 and 2 stay.
        table.scrollY = 120;
        m_world.Settle();
        Assert.Equal(new TableView.Range(1, 3), table.visibleRowRange);
        // The same object, not an equal one: a row that stays in view must not be rebuilt.
        Assert.Same(kept, table.GetCellAtRow(1));
        Assert.Null(table.GetCellAtRow(0));
        Assert.Equal([(0, false), (3, true)], m_events);
        // The top placeholder stands in for row 0.
        var top = table.GetComponent<ScrollRect>()!.Content!.GetChild(0).SceneObject;
        // 90 and not 100, because the layout group adds the gap between the placeholder and row 1
        // itself.
        Assert.Equal(90, top.GetComponent<LayoutElement>()!.PreferredHeight);
        Assert.True(top.ActiveSelf);
    }

    [Fact]
    public void AJumpFarDownHidesEveryCellAndShowsTheNewRowsFromScratch()
    {
        var (table, _) = Loaded(Many(40, 90));
        m_events.Clear();
        // Row 19 ends at 1990, just above the view, so 20 is the first visible row; 2250 falls
        // within row 22, which ends at 2290. No old row survives, so the hides come first and the
        // shows after, both in row order.
        table.scrollY = 2000;
        m_world.Settle();
        Assert.Equal(new TableView.Range(20, 3), table.visibleRowRange);
        Assert.Equal([(0, false), (1, false), (2, false), (20, true), (21, true), (22, true)], m_events);
    }

    [Fact]
    public void ReusableCellsComeBackByIdentifierAndCellsWithoutOneAreDestroyed()
    {
        var (table, source) = Loaded(Many(20, 90));
        // Nothing has left the view yet, so the store is empty and an unknown identifier gives
        // null as well.
        Assert.Null(table.GetReusableCell("Row"));
        Assert.Null(table.GetReusableCell("Nothing"));
        var first = table.GetCellAtRow(0)!;
        // The rows that come into view take no cell, so the ones that left stay in the store.
        source.NoCell.UnionWith([3, 4]);
        // The view covers 200 to 450, so rows 0 and 1 leave and rows 3 and 4 would come in; row 2
        // stays and is used further down.
        table.scrollY = 200;
        m_world.Settle();
        // The first cell handed back is that of row 0. The next call finds another, still parented
        // to the object that holds stored cells.
        Assert.Same(first, table.GetReusableCell("Row"));
        Assert.Same(Transform(table, "ReusableCells"), table.GetReusableCell("Row")!.Transform.Parent);
        source.NoCell.Clear();

        var anonymous = table.GetCellAtRow(2)!;
        anonymous.SceneObject.Name = "";
        table.scrollY = 2000;
        m_world.Settle();
        Assert.False(EngineObject.IsAlive(anonymous));
    }

    [Fact]
    public void AReloadThatFindsNoRowsLeavesTheTableEmptyAndIsNotAskedAgainEveryFrame()
    {
        var (table, source) = Loaded();
        // Five more frames: an empty result has to count as loaded, or the table would ask for its
        // rows again in each of them.
        m_world.Settle(5);
        Assert.True(table.isEmpty);
        Assert.Equal(1, source.RowQuestions);

        source.Heights.AddRange(Many(5, 40));
        // Takes effect at once: the assertions below read the new state without settling the
        // world.
        table.ReloadData(false);
        Assert.False(table.isEmpty);
        Assert.Equal(5 * 40 + 4 * 10, ContentHeight(table));
    }

    [Fact]
    public void AReloadToNoRowsShrinksTheContentToItsPadding()
    {
        var (table, source) = Loaded(Many(10, 40));
        source.Heights.Clear();
        table.ReloadData(false);
        m_world.Settle();
        Assert.True(table.isEmpty);
        // MakeTable was called with its default top padding of 0, so nothing is left to give the
        // content height.
        Assert.Equal(0, ContentHeight(table));
        Assert.Null(table.GetCellAtRow(0));
    }

    [Fact]
    public void ScrollYIsKeptWithinTheScrollableHeightAndTheCurrentValueChangesNothing()
    {
        var (table, _) = Loaded(Many(10, 90));
        // 900 of rows + 90 of gaps - 250 of view = 740, the furthest the content can move.
        float scrollable = 10 * 90 + 9 * 10 - 250;
        Assert.Equal(scrollable, table.scrollableHeight);
        table.scrollY = 5000;
        Assert.Equal(scrollable, table.scrollY);
        m_world.Settle();
        // The end of the last row is in view.
        Assert.Equal(9, table.visibleRowRange.Last());
        // A normalized position of 0 is the bottom of the scroll view and 1 the top, the reverse
        // of scrollY.
        Assert.Equal(0, table.GetComponent<ScrollRect>()!.VerticalNormalizedPosition, 3);
        m_events.Clear();
        // Sets the value it already has; no cell may be hidden or shown for that.
        table.scrollY = scrollable;
        m_world.Settle();
        Assert.Empty(m_events);
        table.scrollY = -30;
        Assert.Equal(0, table.scrollY);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(120f)]
    public void AViewAsTallAsItsRowsOrTallerDoesNotScrollAndGivesNoNaN(float rowHeight)
    {
        // Two rows of 40 make 90, less than the view. Two rows of 120 make exactly 250, so the
        // scrollable height is 0, the case where dividing by it would give NaN.
        var (table, _) = Loaded(rowHeight, rowHeight);
        Assert.True(table.scrollableHeight <= 0);
        table.scrollY = 30;
        Assert.Equal(0, table.scrollY);
        var scroll = table.GetComponent<ScrollRect>()!;
        // Moves the scroll view behind the table's back, so the value comes in through its own
        // change handling and not through the scrollY setter.
        scroll.VerticalNormalizedPosition = 0.3f;
        m_world.Settle();
        Assert.False(float.IsNaN(table.scrollY));
        Assert.Equal(0, table.scrollY);
        Assert.False(float.IsNaN(scroll.VerticalNormalizedPosition));
    }

    [Fact]
    public void ARowWithoutACellIsRefusedWithALogLineAndLeavesNothingInItsPlace()
    {
        using var log = LogCapture.Start();
        var table = MakeTable();
        var source = new Source(table, Template());
        source.Heights.AddRange(Many(5, 40));
        // Row 1 lies between rows that do get cells, so the test also shows that the loading goes
        // on past a refusal.
        source.NoCell.Add(1);
        table.dataSource = source;
        m_world.Settle();
        Assert.Null(table.GetCellAtRow(1));
        Assert.NotNull(table.GetCellAtRow(2));
        Assert.Contains("[TableView] No cell for row 1; the row stays empty", log.Errors);
        // A row without a cell never counts as shown, so listeners hear nothing about it.
        Assert.DoesNotContain(m_events, e => e.Row == 1);
        table.scrollY = 200;
        m_world.Settle();
        Assert.Null(table.GetCellAtRow(1));
    }

    [Fact]
    public void ANegativeRowCountCountsAsNoRows()
    {
        using var log = LogCapture.Start();
        var table = MakeTable();
        // The list of heights stays empty; a table that trusted the count in some loop would fail
        // on the first lookup.
        var source = new Source(table, Template()) { Count = -3 };
        table.dataSource = source;
        m_world.Settle();
        Assert.True(table.isEmpty);
        Assert.Contains("[TableView] GetNumberOfRowsForTableView answered -3; counted as no rows", log.Errors);
    }

    [Fact]
    public void ARowsNewHeightResizesItsCellAndTheContentAndARowItDoesNotHaveIsRefused()
    {
        using var log = LogCapture.Start();
        var (table, source) = Loaded(Many(5, 40));
        // Changing the source is not enough: the table has to be told before it asks for the
        // height again.
        source.Heights[2] = 70;
        table.NotifyCellDimensionsChanged(2);
        m_world.Settle();
        Assert.Equal(70, table.GetCellAtRow(2)!.GetComponent<LayoutElement>()!.PreferredHeight);
        // The old total of 240 grows by the 30 that row 2 gained; the end of row 2 moves to 170.
        Assert.Equal(5 * 40 + 4 * 10 + 30, ContentHeight(table));
        Assert.Equal(40 + 10 + 40 + 10 + 70, table.GetScrollYForRow(2, false));

        // Valid rows are 0 to 4, so both calls miss, one just past the end and one below zero;
        // each logs one error.
        table.NotifyCellDimensionsChanged(5);
        table.NotifyCellDimensionsChanged(-1);
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("[TableView] NotifyCellDimensionsChanged: no row", StringComparison.Ordinal)));
    }

    [Fact]
    public void AReloadThatKeepsTheScrollPositionShowsTheRowsThere()
    {
        var (table, _) = Loaded(Many(30, 90));
        table.scrollY = 1000;
        m_world.Settle();
        table.ReloadData(true);
        m_world.Settle();
        Assert.Equal(1000, table.scrollY, 2);
        // Row 9 ends at 990 and row 10 at 1090, so a view starting at 1000 begins with row 10.
        Assert.Equal(10, table.visibleRowRange.from);
        table.ReloadData(false);
        Assert.Equal(0, table.scrollY);
    }

    [Fact]
    public void WithoutAVerticalLayoutGroupNothingLoadsAndTheReasonIsLogged()
    {
        using var log = LogCapture.Start();
        var table = MakeTable(withLayoutGroup: false);
        // No data source is set here; the missing layout group is what the log has to name.
        table.ReloadData(false);
        Assert.Contains("[TableView] Vertical Layout Group is null", log.Errors);
        Assert.True(table.isEmpty);
    }

    [Fact]
    public void ALuaDrivenViewOnTheObjectAnswersWithItsControllerTwiceAndZeroBasedRows()
    {
        var template = Template();
        template.AddComponent<LayoutElement>();
        // The Lua globals are in place before the table exists, so the controller can use them
        // from its first answer.
        m_world.Lua.SetGlobal("template", template.GetComponent<TableViewCell>());
        m_world.Lua.DoString("tableData = { rows = 4, height = 30, template = template }");
        var table = MakeTable(luaModule: "widgets/TableCtrl");
        table.ReloadData(false);
        // The exact list fixes the order: the row count once, then the heights of all rows, then
        // the cells. All four cells are asked for because 4 x 30 + 3 x 10 = 150 fits in the view.
        Assert.Equal(["rows:true", "height:0:true", "height:1:true", "height:2:true", "height:3:true", "cell:0", "cell:1", "cell:2", "cell:3"], m_world.Game.Calls);
        Assert.Equal(4 * 30 + 3 * 10, ContentHeight(table));
        Assert.Equal("Line", table.GetCellAtRow(3)!.SceneObject.Name);
    }

    [Fact]
    public void LuaReachesTheTableViewsSurface()
    {
        var (table, _) = Loaded(Many(30, 90));
        m_world.Lua.SetGlobal("tv", table);
        m_world.Lua.DoString("seen = {} tv.onCellVisibilityChanged:AddListener(function(row, visible) seen[#seen + 1] = row .. ':' .. tostring(visible) end)");
        // From 100 on, row 0 (ending at 90) is out of view and row 1 (ending at 190) is in, which
        // is what the Lua check below expects.
        m_world.Lua.DoString("tv.scrollY = 100");
        m_world.Settle();
        Assert.True(m_world.Lua.DoString<bool>(
            "return math.abs(tv.scrollY - 100) < 0.01 and not tv.isEmpty and tv.scrollableHeight > 0 and tv:GetCellAtRow(1) ~= nil and tv:GetCellAtRow(0) == nil"
            + " and seen[1] == '0:false' and TableView.RangeExtensions ~= nil"));
        m_world.Lua.DoString("tv:ReloadData(false)");
        Assert.Equal(0, table.scrollY);
    }

    [Fact]
    public void AnEmptyRangeHasNoLastRow()
    {
        // A range is a first row and a count. With a count of 0, first + count - 1 would name row
        // 3, before the range even starts, so it throws instead. Range(4, 3) covers rows 4, 5 and
        // 6.
        var ex = Assert.Throws<InvalidOperationException>(() => new TableView.Range(4, 0).Last());
        Assert.Equal("Empty range has no to()", ex.Message);
        Assert.Equal(6, new TableView.Range(4, 3).Last());
        Assert.True(new TableView.Range(4, 3).Contains(6));
        Assert.False(new TableView.Range(4, 3).Contains(7));
    }
}
