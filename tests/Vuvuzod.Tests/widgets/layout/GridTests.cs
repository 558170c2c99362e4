/*
 * Checks the recycling grid: its columns and rows, its size, and which data indices are alive for
 * a given scroll position. Tests build a grid with the Grid helper, which takes the number of
 * cells from the Lua global listData and lets the world settle. They then compare the child range,
 * or the cells that Cells reads back from the placed rectangles. Unless a test resizes it, the
 * viewport is 300 wide and 250 high, and a 100 cell with a spacing of 10 gives a step of 110. A
 * randomised test checks the range against a plain walk over the lines.
 */
using System.Numerics;
using Quarl.UI;
using Vuvuzod.Tests.Support;
using Vuvuzod.Tests.Widgets.Support;
using Vuvuzod.Widgets;
using Xunit;
using Constraint = Vuvuzod.Widgets.ZNLGridLayoutGroup.Constraint;
using Corner = Vuvuzod.Widgets.ZNLGridLayoutGroup.Corner;
using GridAxis = Vuvuzod.Widgets.ZNLGridLayoutGroup.Axis;

namespace Vuvuzod.Tests.Widgets.Layout;

[Collection(EngineCollection.Name)]
public sealed class GridTests : IDisposable
{
    private readonly RecyclingWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private ZNLGridLayoutGroup Grid(int count, Action<ZNLGridLayoutGroup> configure)
    {
        // listData must be set before the grid is made and settled, as the grid gets its count
        // from there.
        m_world.Lua.DoString("listData = { count = " + count + " }");
        var cell = m_world.AddTemplate("Tile", new Vector2(100, 100));
        var grid = m_world.AddGroup<ZNLGridLayoutGroup>(g =>
        {
            g.m_SampleChildView = cell;
            g.cellSize = new Vector2(100, 100);
            g.spacing = new Vector2(10, 10);
            // Runs after the defaults, so a test can override the cell size and spacing set above.
            configure(g);
        });
        m_world.Settle();
        return grid;
    }

    /// <summary>(column, row) of each live child by data index, from where it was placed.</summary>
    private static Dictionary<int, (int Column, int Row)> Cells(ZNLGridLayoutGroup grid)
    {
        var result = new Dictionary<int, (int, int)>();
        foreach (var i in RecyclingWorld.ChildIndices(grid))
        {
            var r = RecyclingWorld.ChildAt(grid, i)!.rectTransform!;
            // Adding the rectangle's edge to the position gives the left and top edges whatever
            // the pivot. Y grows upwards, so rows below the first have a negative top and it is
            // negated. Dividing by 110 holds only for the default cell and spacing without
            // padding: a left of 220 and a top of -110 give column 2, row 1.
            float left = r.LocalPosition.X + r.Rect.XMin, top = r.LocalPosition.Y + r.Rect.YMax;
            result[i] = ((int)MathF.Round(left / 110), (int)MathF.Round(-top / 110));
        }
        return result;
    }

    [Fact]
    public void FixedColumnsGiveWholeRowsAndTheRangeCoversTheRowsInView()
    {
        var grid = Grid(10, g => { g.constraint = Constraint.FixedColumnCount; g.constraintCount = 3; });
        // Ten cells in threes need four rows, and four rows are 4 * 110 - 10 = 430 high, as there
        // is no spacing after the last.
        Assert.Equal((3, 4), (grid.columns, grid.rows));
        Assert.Equal(430, grid.rectTransform!.Rect.Height);
        Assert.Equal(430, grid.preferredHeight);
        // The viewport is 250 high: rows 0 to 2 overlap it.
        Assert.Equal((0, 8), (grid.childRangeStart, grid.childRangeEnd));
        // 5 = 1 * 3 + 2, so index 5 stands in row 1, column 2.
        Assert.Equal((2, 1), Cells(grid)[5]);
        Assert.Equal(100, RecyclingWorld.ChildAt(grid, 5)!.rectTransform!.Rect.Width);
    }

    /// <summary>
    /// The cases take an exactly full last row (9 by 3, 4000 by 2000), one cell too many (10 by 3,
    /// 2001 by 2000) and no cells. A division that rounded wrongly would add or lose a row.
    /// </summary>
    [Theory]
    [InlineData(9, 3, 3)]
    [InlineData(10, 3, 4)]
    [InlineData(0, 3, 0)]
    [InlineData(2001, 2000, 2)]
    [InlineData(4000, 2000, 2)]
    [InlineData(1, 1, 1)]
    public void TheNumberOfRowsIsExactlyTheRowsTheCellsFill(int count, int columns, int rows)
    {
        var grid = Grid(count, g => { g.constraint = Constraint.FixedColumnCount; g.constraintCount = columns; g.cellSize = new Vector2(1, 100); g.spacing = Vector2.Zero; });
        Assert.Equal(rows, grid.rows);
    }

    [Fact]
    public void TheFlexibleModeFitsTheColumnsToTheParentsWidth()
    {
        // Three columns take 3 * 100 + 2 * 10 = 320, exactly this width; a fourth would need 430.
        // Seven cells in threes then give three rows.
        m_world.Viewport.SizeDelta = new Vector2(320, 250);
        var grid = Grid(7, g => g.constraint = Constraint.Flexible);
        Assert.Equal((3, 3), (grid.columns, grid.rows));
        // At least as wide as its parent.
        Assert.Equal(320, grid.rectTransform!.Rect.Width);
    }

    [Fact]
    public void AConstraintCountBelowOneIsStoredAsOneAndOneStoredDirectlyCountsAsOne()
    {
        var grid = Grid(4, g => { g.constraint = Constraint.FixedColumnCount; g.constraintCount = 0; });
        Assert.Equal(1, grid.constraintCount);
        Assert.Equal((1, 4), (grid.columns, grid.rows));

        // Writing the field by reflection goes round the setter and its lower limit, so the code
        // that reads the count must also treat 0 as 1. With one row, the four cells become four
        // columns.
        var stored = Grid(4, g => { g.constraint = Constraint.FixedRowCount; typeof(ZNLGridLayoutGroup).GetField("m_ConstraintCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(g, 0); });
        Assert.Equal((4, 1), (stored.columns, stored.rows));
        // Sideways, columns 0 to 2 of the four overlap the 300-wide viewport.
        Assert.Equal(3, RecyclingWorld.ChildIndices(stored).Length);
    }

    [Fact]
    public void StartingInTheLowerLeftPutsIndexZeroInTheBottomRowAndTheTopRowShowsTheLastIndices()
    {
        var grid = Grid(12, g => { g.constraint = Constraint.FixedColumnCount; g.constraintCount = 3; g.startCorner = Corner.LowerLeft; });
        // At 100 high, the viewport shows only the top row, since the next one begins at 110. With
        // the start in the lower left, that row holds the last three of the twelve indices.
        m_world.Viewport.SizeDelta = new Vector2(300, 100);
        m_world.Settle();
        Assert.Equal((9, 11), (grid.childRangeStart, grid.childRangeEnd));
        var cells = Cells(grid);
        Assert.Equal([9, 10, 11], cells.Keys.Order());
        Assert.Equal((0, 0), cells[9]);
        // Scrolled by 335, the view begins below the third row, which ends at 320, and shows the
        // bottom row from 330 to 430. Index 0 stands there, in row 3 counted from the top.
        m_world.ScrollContentBy(grid, new Vector2(0, 335));
        Assert.Equal((0, 3), Cells(grid)[0]);
    }

    [Fact]
    public void AGridScrollingSidewaysKeepsTheColumnsInViewAndIsAtLeastAsHighAsItsParent()
    {
        var grid = Grid(20, g => { g.constraint = Constraint.FixedRowCount; g.constraintCount = 2; g.startAxis = GridAxis.Vertical; });
        // Filling runs down the columns, two cells each, so index 5 is in column 5 / 2 = 2 and row
        // 5 % 2 = 1, as checked below.
        Assert.Equal((10, 2), (grid.columns, grid.rows));
        Assert.Equal(10 * 110 - 10, grid.rectTransform!.Rect.Width);
        // Two rows need only 210, so the height comes from the parent.
        Assert.Equal(250, grid.rectTransform.Rect.Height);
        // Columns 0 to 2 overlap the 300-wide viewport.
        Assert.Equal((0, 5), (grid.childRangeStart, grid.childRangeEnd));
        Assert.Equal((2, 1), Cells(grid)[5]);
        // The view now spans 445 to 745. Column 4 ends at 540 and column 6 begins at 660, so
        // columns 4 to 6 are in view, which are indices 8 to 13.
        m_world.ScrollContentBy(grid, new Vector2(-445, 0));
        Assert.Equal((8, 13), (grid.childRangeStart, grid.childRangeEnd));
    }

    [Fact]
    public void IndicesRunningAlongTheScrollAxisKeepTheCellsInViewAlive()
    {
        // Three fixed columns filled top to bottom first: index i stands in row i mod rows.
        var grid = Grid(30, g => { g.constraint = Constraint.FixedColumnCount; g.constraintCount = 3; g.startAxis = GridAxis.Vertical; });
        Assert.Equal((3, 10), (grid.columns, grid.rows));
        // The live indices are not one unbroken run here: rows 0 to 2 of each column are in view,
        // and the columns begin at 0, 10 and 20.
        Assert.Equal([0, 1, 2, 10, 11, 12, 20, 21, 22], Cells(grid).Keys.Order());
        // The view spans 560 to 810. Row 4 ends at 540, row 5 at 650, and row 7 begins at 770,
        // which leaves rows 5 to 7.
        m_world.ScrollContentBy(grid, new Vector2(0, 560));
        var cells = Cells(grid);
        Assert.Equal([5, 6, 7, 15, 16, 17, 25, 26, 27], cells.Keys.Order());
        Assert.All(cells, kv => Assert.Equal(kv.Key % 10, kv.Value.Row));
    }

    [Fact]
    public void AnEmptyGridIsOnlyItsPadding()
    {
        var grid = Grid(0, g => { g.constraint = Constraint.FixedRowCount; g.constraintCount = 2; g.padding = new LayoutPadding(6, 4, 3, 2); });
        // Left 6 plus right 4, with no spacing added for absent cells. The second grid gives top 3
        // plus bottom 2, and its count of -5 is treated as empty.
        Assert.Equal(10, grid.preferredWidth);
        Assert.Equal(10, grid.rectTransform!.Rect.Width);
        var negative = Grid(-5, g => { g.constraint = Constraint.FixedColumnCount; g.constraintCount = 2; g.padding = new LayoutPadding(0, 0, 3, 2); });
        Assert.Equal(0, negative.rows);
        Assert.Equal(5, negative.preferredHeight);
    }

    [Fact]
    public void TheGridsSizesAreItsCellsAndItsNormalisedRangesAreNone()
    {
        var grid = Grid(5, g => g.cellSize = new Vector2(80, 60));
        // Minimum and preferred sizes are both the cell size, and the flexible ones are zero. The
        // normalised ranges stay zero although the grid has cells.
        Assert.Equal((80f, 80f, 60f, 60f, 0f, 0f), (grid.childPreferredWidth, grid.childMinWidth, grid.childPreferredHeight, grid.childMinHeight, grid.childFlexibleWidth, grid.childFlexibleHeight));
        Assert.Equal(Vector2.Zero, grid.GetChildNormalizedRange(3));
        Assert.Equal(Vector2.Zero, grid.GetNormalizedVisibleRegionRange());
    }

    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(false, 1, 2)]
    [InlineData(true, 2, 3)]
    [InlineData(true, 3, 4)]
    public void TheRangeIsTheLinesAWalkOverEveryLineFinds(bool sideways, int corner, int seed)
    {
        var random = new Random(seed);
        // 500 cells, three to a line, make 167 lines, the last with two cells. The start axis runs
        // across the scroll direction, so a line holds three consecutive indices and the live
        // range is unbroken.
        var grid = Grid(500, g =>
        {
            g.constraint = sideways ? Constraint.FixedRowCount : Constraint.FixedColumnCount;
            g.startAxis = sideways ? GridAxis.Vertical : GridAxis.Horizontal;
            g.constraintCount = 3;
            g.startCorner = (Corner)corner;
            g.cellSize = new Vector2(37, 23);
            g.spacing = new Vector2(3.5f, 1.25f);
            g.padding = new LayoutPadding(5, 0, 7, 0);
        });
        for (int step = 0; step < 40; step++)
        {
            var rect = grid.rectTransform!;
            // Positions from before the start to near the end are drawn, so some leave no line in
            // view. The range is recalculated directly, without settling the world at each step.
            rect.AnchoredPosition = sideways ? new Vector2(-random.Next(-300, 6000), 0) : new Vector2(0, random.Next(-300, 4000));
            grid.CalculateChildRange();
            int axis = sideways ? 0 : 1;
            float start = grid.GetVisibleRegionStart(axis), end = grid.GetVisibleRegionEnd(axis);
            int lines = sideways ? grid.columns : grid.rows;
            float cell = sideways ? 37 : 23, step2 = cell + (sideways ? 3.5f : 1.25f), lead = sideways ? 5 : 7;
            int first = -1, last = -1;
            for (int l = 0; l < lines; l++)
            {
                float p = lead + l * step2;
                // Sideways a line runs from p to p + cell. Downwards the coordinates are negative,
                // so the same line runs from -p - cell to -p. A line that only touches the edge of
                // the view counts as seen.
                float lo = sideways ? p : -p - cell, hi = sideways ? p + cell : -p;
                if (lo <= end && hi >= start) { if (first == -1) first = l; last = l; }
            }
            // An empty range is reported as 0 to -1, so that its end lies before its start.
            if (first == -1) { Assert.Equal((0, -1), (grid.childRangeStart, grid.childRangeEnd)); continue; }
            bool mirrored = sideways ? corner is 1 or 3 : corner is 2 or 3;
            if (mirrored) (first, last) = (lines - 1 - last, lines - 1 - first);
            Assert.Equal((3 * first, Math.Min(499, 3 * (last + 1) - 1)), (grid.childRangeStart, grid.childRangeEnd));
        }
    }

    [Fact]
    public void LuaReachesTheGridsSurface()
    {
        var grid = Grid(6, _ => { });
        m_world.Lua.SetGlobal("grid", grid);
        // The grid was built with its default constraint, so the script's settings have to go
        // through UpdateLayout and a settled world before the new shape of two columns by three
        // rows can be read.
        m_world.Lua.DoString("grid.constraint = ZNLGridLayoutGroup.Constraint.FixedColumnCount; grid.constraintCount = 2;"
            + " grid.startCorner = ZNLGridLayoutGroup.Corner.UpperRight; grid.cellSize = QuarlEngine.Vector2.New(50, 40); grid.spacing = QuarlEngine.Vector2.New(2, 2); grid:UpdateLayout()");
        m_world.Settle();
        Assert.Equal((2, 3), (grid.columns, grid.rows));
        // Starting in the upper right, index 0 stands right of index 1.
        float Left(int i) => RecyclingWorld.ChildAt(grid, i)!.rectTransform!.LocalPosition.X;
        // One cell of 50 plus a spacing of 2. Both children have the same size, so comparing their
        // positions is enough.
        Assert.Equal(52, Left(0) - Left(1));
        Assert.True(m_world.Lua.DoString<bool>(
            "local r = grid:GetChildNormalizedRange(1); return grid.startAxis == ZNLGridLayoutGroup.Axis.Horizontal and grid.cellSize.x == 50"
            + " and grid.childPreferredHeight == 40 and grid.childFlexibleWidth == 0 and r.x == 0 and grid.constraintCount == 2"));
    }
}
