/*
 * Builds small UI trees and checks where layout groups, the grid and the two fitters put and size
 * their children. Each test makes its own disposable UIWorld, adds rectangles under the canvas,
 * sets component properties, lets a layout pass happen and compares the resulting rectangles. The
 * pass comes either from world.Host.Step(), which runs a frame with its layout stage, or from
 * LayoutRebuilder.ForceRebuildLayoutImmediate, which works at once; the ratio fitter tests need
 * neither. AddElement makes children with chosen layout sizes, and Placement turns a child's
 * geometry into insets from the parent's left and top edges.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>A child's left and top insets inside its parent's rectangle, and its size.</summary>
    private static (float Left, float Top, float Width, float Height) Placement(RectTransform child)
    {
        // The parent must itself be a RectTransform, or the cast throws. Both rectangles are
        // measured from their own pivots, so LocalPosition has to be added to the child's edges
        // before they can be compared with the parent's.
        var p = ((RectTransform)child.Parent!).Rect;
        var r = child.Rect;
        float left = child.LocalPosition.X + r.XMin - p.XMin;
        // Y grows upwards here while the expected values count downwards from the top, hence the
        // subtraction from YMax. A child whose upper edge is at 20 in a parent with YMax 50 gives
        // 30.
        float top = p.YMax - (child.LocalPosition.Y + r.YMax);
        // Rounding to three decimals hides float noise, so callers can compare whole tuples with
        // exact equality.
        return (MathF.Round(left, 3), MathF.Round(top, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
    }

    private static RectTransform AddElement(RectTransform parent, string name, float minW = -1, float prefW = -1, float minH = -1, float prefH = -1)
    {
        // The starting size of 10 by 10 differs from the sizes the tests expect, so a matching
        // result shows that layout really wrote it.
        var rt = UIWorld.AddRect(parent, name, Vector2.Zero, new Vector2(10, 10));
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        // A negative size counts as not set, which is why -1 is the default of the parameters: a
        // test names just the sizes it cares about.
        le.MinWidth = minW; le.PreferredWidth = prefW; le.MinHeight = minH; le.PreferredHeight = prefH;
        return rt;
    }

    /// <summary>
    /// The row is 300 by 100 with padding 10, 10, 5, 5, so 280 by 90 is usable. The children need
    /// 50 + 60 + 70 plus two gaps of 5, which is 190, leaving 90 spare. Centring starts at 10 + 45
    /// = 55 and right alignment at 10 + 90 = 100. Expanding the width gives each child 90 / 3 = 30
    /// more. Vertically 90 - 30 = 60 is spare, so the top is 5, 35 or 65, and expanding the height
    /// makes the children 90 tall.
    /// </summary>
    [Theory]
    // alignment, expand width, expand height -> x of the three children, their widths, top and height of each
    [InlineData(ChildAlignment.UpperLeft, false, false, new float[] { 10, 65, 130 }, new float[] { 50, 60, 70 }, 5f, 30f)]
    [InlineData(ChildAlignment.MiddleCenter, false, false, new float[] { 55, 110, 175 }, new float[] { 50, 60, 70 }, 35f, 30f)]
    [InlineData(ChildAlignment.LowerRight, false, false, new float[] { 100, 155, 220 }, new float[] { 50, 60, 70 }, 65f, 30f)]
    [InlineData(ChildAlignment.UpperLeft, true, false, new float[] { 10, 95, 190 }, new float[] { 80, 90, 100 }, 5f, 30f)]
    [InlineData(ChildAlignment.UpperLeft, false, true, new float[] { 10, 65, 130 }, new float[] { 50, 60, 70 }, 5f, 90f)]
    public void Horizontal_group_places_children_by_the_table(ChildAlignment alignment, bool expandWidth, bool expandHeight,
        float[] xs, float[] widths, float top, float height)
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "row", Vector2.Zero, new Vector2(300, 100));
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new LayoutPadding(10, 10, 5, 5);
        g.Spacing = 5;
        g.ChildAlignment = alignment;
        // Both expand flags are on unless changed, as the other tests show by turning off just the
        // one that would disturb their numbers. Here they are set from the table in every case.
        g.ChildForceExpandWidth = expandWidth;
        g.ChildForceExpandHeight = expandHeight;
        var children = new[] { AddElement(parent, "a", prefW: 50, prefH: 30), AddElement(parent, "b", prefW: 60, prefH: 30), AddElement(parent, "c", prefW: 70, prefH: 30) };

        // Nothing is marked by hand, so the test also relies on adding the group and its children
        // to request the layout.
        world.Host.Step();

        for (int i = 0; i < 3; i++)
            Assert.Equal((xs[i], top, widths[i], height), Placement(children[i]));
        // The reported size comes from padding, gaps and preferred sizes alone, so the same 210
        // and 40 hold for all alignments and expand settings in the table.
        Assert.Equal(20 + 180 + 10, g.PreferredWidth);
        Assert.Equal(40, g.PreferredHeight);
    }

    /// <summary>
    /// The inner row is not a direct child of the outer group: a cell without a group of its own
    /// lies between them. The row's new width is known only after the outer group has resized the
    /// cell, so the inner layout has to follow within the same pass.
    /// </summary>
    [Fact]
    public void A_group_inside_a_plain_rectangle_that_an_outer_group_resizes_lays_out_again_in_the_same_frame()
    {
        using var world = new UIWorld(withEventSystem: false);
        var column = UIWorld.AddRect(world.Canvas.Transform, "column", Vector2.Zero, new Vector2(200, 100));
        var outer = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        outer.ChildForceExpandHeight = false;
        // With height expansion off, the cell keeps its preferred 40, while its width still fills
        // the 200 of the column.
        var cell = AddElement(column, "cell", prefH: 40);
        // A plain rectangle stretched over the cell, holding a row of its own.
        var rowRect = UIWorld.AddRect(cell, "row", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rowRect.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var a = AddElement(rowRect, "a", prefW: 10);
        var b = AddElement(rowRect, "b", prefW: 10);
        world.Host.Step();
        // The row inherits 200 by 40 from the cell. Its two children prefer 10 but share the spare
        // width equally, so each gets 100 and b starts at 100.
        Assert.Equal((100f, 0f, 100f, 40f), Placement(b));

        column.SizeDelta = new Vector2(300, 100);
        // A single step is the point of the test. A second one would let a layout that lags one
        // frame behind pass as well.
        world.Host.Step();

        Assert.Equal((0f, 0f, 150f, 40f), Placement(a));
        // 300 / 2 = 150 for each child; values still at 100 would mean that the inner group kept
        // the old width.
        Assert.Equal((150f, 0f, 150f, 40f), Placement(b));
    }

    /// <summary>
    /// Changing one preferred height per frame forces a rebuild of a column with ten nested rows,
    /// so the figure covers measuring and arranging on both axes, not an idle frame.
    /// </summary>
    [Fact]
    public void A_layout_rebuilt_every_frame_allocates_nothing()
    {
        using var world = new UIWorld(withEventSystem: false);
        var column = UIWorld.AddRect(world.Canvas.Transform, "column", Vector2.Zero, new Vector2(200, 400));
        column.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var rows = new List<LayoutElement>();
        for (int i = 0; i < 10; i++)
        {
            var row = AddElement(column, "row" + i, prefH: 20);
            row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            AddElement(row, "cell" + i, prefW: 30);
            var element = row.SceneObject.GetComponent<LayoutElement>()!;
            element.FlexibleHeight = 0;   // the inner row would otherwise ask to grow
            rows.Add(element);
        }
        // Set before the warm-up so that the warm-up and the measured frames run under the same
        // conditions.
        RenderSystem.Device = null;
        // Warm-up frames: one-time costs such as first calls and growing buffers fall here, before
        // the counter is read. The height differs from frame to frame, so the layout really
        // changes.
        for (int f = 0; f < 5; f++) { rows[0].PreferredHeight = 20 + f; world.Host.Step(); }

        // The counter covers the current thread only, so tests running in parallel on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 20; f++) { rows[0].PreferredHeight = 30 + f; world.Host.Step(); }
        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The last measured frame has f = 19, so the first row ends at 30 + 19 = 49 and the second
        // starts right below it. This proves that the measured frames did lay out rather than skip
        // the work.
        Assert.Equal(49f, rows[0].GetComponent<RectTransform>()!.Rect.Height);
        Assert.Equal((0f, 49f, 200f, 20f), Placement(rows[1].GetComponent<RectTransform>()!));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// When the space lies between the minimum and preferred totals, the children all move the same
    /// fraction of the way from one to the other. Here each gets 20 + 3/4 of (60 - 20) = 50, and
    /// together they fill the 100 exactly.
    /// </summary>
    [Fact]
    public void Vertical_group_shrinks_children_between_minimum_and_preferred()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "column", Vector2.Zero, new Vector2(100, 100));
        var g = parent.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        var a = AddElement(parent, "a", minH: 20, prefH: 60);
        var b = AddElement(parent, "b", minH: 20, prefH: 60);

        // Lays out at once, so the rectangles can be read on the next line without running a
        // frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);

        // 100 lies 3/4 of the way from the minimum total 40 to the preferred total 120.
        Assert.Equal((0f, 0f, 100f, 50f), Placement(a));
        Assert.Equal((0f, 50f, 100f, 50f), Placement(b));
    }

    /// <summary>
    /// NaN spreads through sums and makes comparisons false, so a single bad value could ruin the
    /// position of its siblings too. The test puts NaN into a minimum, a preferred and a flexible
    /// size and expects the group to behave as if they had been left at -1.
    /// </summary>
    [Fact]
    public void A_layout_size_that_is_not_a_number_counts_as_not_set()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "row", Vector2.Zero, new Vector2(300, 100));
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Expansion is off on both axes so that the children show their own sizes; otherwise the
        // 190 of spare width would be shared out among them.
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var a = AddElement(parent, "a", minW: float.NaN, prefW: 50, prefH: float.NaN);
        var b = AddElement(parent, "b", prefW: 60, prefH: 30);
        var le = b.SceneObject.GetComponent<LayoutElement>()!;
        le.FlexibleWidth = float.NaN;

        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);

        // The width falls back to the preferred 50. The height has neither a valid minimum nor a
        // preferred size, so it becomes 0.
        Assert.Equal((0f, 0f, 50f, 0f), Placement(a));
        // b starts at 50, so the NaN minimum of a did not reach the running position, and b's NaN
        // flexible width did not make it grow.
        Assert.Equal((50f, 0f, 60f, 30f), Placement(b));
        Assert.Equal(110f, LayoutUtility.GetPreferredWidth(parent));
    }

    [Fact]
    public void Reverse_arrangement_lays_out_from_the_last_child()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "column", Vector2.Zero, new Vector2(100, 100));
        var g = parent.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.ReverseArrangement = true;
        var a = AddElement(parent, "a", prefH: 30);
        var b = AddElement(parent, "b", prefH: 20);
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        // b is the last child, so it takes the top 20 and a follows at 20. In the normal order a
        // would be at 0 and b at 30.
        Assert.Equal(0f, Placement(b).Top);
        Assert.Equal(20f, Placement(a).Top);
    }

    /// <summary>
    /// The outer column can size the row only after the row has measured its own children, so
    /// measuring has to run from the leaves upwards and arranging from the top down.
    /// </summary>
    [Fact]
    public void Nested_groups_measure_inside_out()
    {
        using var world = new UIWorld(withEventSystem: false);
        var column = UIWorld.AddRect(world.Canvas.Transform, "column", Vector2.Zero, new Vector2(200, 300));
        var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandWidth = false;
        v.ChildForceExpandHeight = false;
        var row = UIWorld.AddRect(column, "row", Vector2.Zero, new Vector2(10, 10));
        // The row has no LayoutElement, so the size the column gives it can come only from this
        // group: 40 + 40 wide and 20 tall, in place of the 10 by 10 it was created with.
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        var r1 = AddElement(row, "r1", prefW: 40, prefH: 20);
        var r2 = AddElement(row, "r2", prefW: 40, prefH: 20);
        var tall = AddElement(column, "tall", prefW: 10, prefH: 50);

        // Marking a leaf rebuilds from the top group of the chain.
        LayoutRebuilder.MarkLayoutForRebuild(r2);
        world.Host.Step();

        Assert.Equal((0f, 0f, 80f, 20f), Placement(row));
        // The top of 20 is the measured height of the row above. A column that used a stale row
        // height would put this child elsewhere.
        Assert.Equal((0f, 20f, 10f, 50f), Placement(tall));
        Assert.Equal((0f, 0f, 40f, 20f), Placement(r1));
        Assert.Equal((40f, 0f, 40f, 20f), Placement(r2));
    }

    /// <summary>
    /// A cell plus its gap takes 60 by 50. Two columns hold five cells in three rows, so child 3 is
    /// in column 1, row 1, at (60, 50), and child 4 in column 0, row 2, at (0, 100). Starting from
    /// the lower right mirrors the indices inside that 2 by 3 block, not inside the whole 170 by
    /// 200 parent, so child 0 lands at (60, 100). With two rows filled vertically, child 4 opens
    /// the third column at 120.
    /// </summary>
    [Theory]
    // constraint, count, start corner, start axis -> (left, top) of children 0, 3 and 4
    [InlineData(GridConstraint.FixedColumnCount, 2, GridStartCorner.UpperLeft, GridStartAxis.Horizontal, 0f, 0f, 60f, 50f, 0f, 100f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridStartCorner.LowerRight, GridStartAxis.Horizontal, 60f, 100f, 0f, 50f, 60f, 0f)]
    [InlineData(GridConstraint.FixedRowCount, 2, GridStartCorner.UpperLeft, GridStartAxis.Vertical, 0f, 0f, 60f, 50f, 120f, 0f)]
    [InlineData(GridConstraint.Flexible, 0, GridStartCorner.UpperLeft, GridStartAxis.Horizontal, 0f, 0f, 0f, 50f, 60f, 50f)]
    public void Grid_places_cells_by_constraint_corner_and_axis(GridConstraint constraint, int count, GridStartCorner corner, GridStartAxis axis,
        float l0, float t0, float l3, float t3, float l4, float t4)
    {
        using var world = new UIWorld(withEventSystem: false);
        // 170 wide: three 50-wide cells with 10 spacing fit a flexible grid.
        var parent = UIWorld.AddRect(world.Canvas.Transform, "grid", Vector2.Zero, new Vector2(170, 200));
        var g = parent.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        // A count of 0 in the table means that the case has none, and the property keeps its
        // default.
        if (count > 0) g.ConstraintCount = count;
        g.StartCorner = corner;
        g.StartAxis = axis;
        // ToArray runs the lazy query here, once, so the children exist before the rebuild and are
        // not created again on later reads.
        var cells = Enumerable.Range(0, 5).Select(i => UIWorld.AddRect(parent, $"c{i}", Vector2.Zero, new Vector2(5, 5))).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);

        Assert.Equal((l0, t0, 50f, 40f), Placement(cells[0]));
        Assert.Equal((l3, t3, 50f, 40f), Placement(cells[3]));
        Assert.Equal((l4, t4, 50f, 40f), Placement(cells[4]));
    }

    /// <summary>
    /// Five children in two columns need three rows, the last one partly filled. The width is
    /// therefore padding 10, two cells and one gap, 120 in all; the height is padding 10, three
    /// cells and two gaps, 150 in all.
    /// </summary>
    [Fact]
    public void Grid_reports_its_size_for_a_fixed_column_count()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "grid", Vector2.Zero, new Vector2(170, 200));
        var g = parent.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 10);
        g.Padding = new LayoutPadding(5, 5, 5, 5);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        for (int i = 0; i < 5; i++) UIWorld.AddRect(parent, $"c{i}", Vector2.Zero, new Vector2(5, 5));
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        Assert.Equal(10 + 50 * 2 + 10, g.PreferredWidth);
        Assert.Equal(10 + 40 * 3 + 20, g.PreferredHeight);
    }

    /// <summary>
    /// The preferred size is 20 + 180 + 10 = 210 by 10 + 30 = 40. An unconstrained axis keeps the
    /// rectangle's own 300 or 100.
    /// </summary>
    [Theory]
    [InlineData(FitMode.PreferredSize, FitMode.PreferredSize, 210f, 40f)]
    [InlineData(FitMode.Unconstrained, FitMode.PreferredSize, 300f, 40f)]
    [InlineData(FitMode.MinSize, FitMode.Unconstrained, 30f, 100f)]   // padding 20 and two gaps of 5; the children have no minimum
    public void Content_size_fitter_sizes_a_group_to_its_content(FitMode horizontal, FitMode vertical, float width, float height)
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "row", Vector2.Zero, new Vector2(300, 100));
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new LayoutPadding(10, 10, 5, 5);
        g.Spacing = 5;
        g.ChildForceExpandWidth = false;
        // The fitter shares the object with the group, so it resizes the very rectangle whose
        // content the group has measured.
        var fitter = parent.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.VerticalFit = vertical;
        AddElement(parent, "a", prefW: 50, prefH: 30);
        AddElement(parent, "b", prefW: 60, prefH: 30);
        AddElement(parent, "c", prefW: 70, prefH: 30);

        world.Host.Step();

        Assert.Equal(width, parent.Rect.Width, 3);
        Assert.Equal(height, parent.Rect.Height, 3);
    }

    /// <summary>
    /// The ratio is width over height. The parent is 400 by 300, about 1.33. A ratio of 2 is wider
    /// than that, so fitting inside is limited by the width, 400 by 200, and covering by the
    /// height, 600 by 300. A ratio of 1 is narrower, so fitting is limited by the height, 300 by
    /// 300. The first two modes start from the child's own 200 by 100.
    /// </summary>
    [Theory]
    [InlineData(RatioFitMode.WidthControlsHeight, 2f, 200f, 100f)]
    [InlineData(RatioFitMode.HeightControlsWidth, 0.5f, 50f, 100f)]
    [InlineData(RatioFitMode.FitInParent, 2f, 400f, 200f)]
    [InlineData(RatioFitMode.EnvelopeParent, 2f, 600f, 300f)]
    [InlineData(RatioFitMode.FitInParent, 1f, 300f, 300f)]
    public void Ratio_fitter_keeps_the_ratio(RatioFitMode mode, float ratio, float width, float height)
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, "c", Vector2.Zero, new Vector2(200, 100));
        var f = child.SceneObject.AddComponent<RatioFitter>();
        f.Ratio = ratio;
        f.Mode = mode;
        // No frame or rebuild comes between: setting the properties has to resize the rectangle at
        // once.
        Assert.Equal(width, child.Rect.Width, 3);
        Assert.Equal(height, child.Rect.Height, 3);
    }

    [Fact]
    public void Ratio_fitter_keeps_its_ratio_when_given_one_that_is_not_a_number()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, "c", Vector2.Zero, new Vector2(200, 100));
        var f = child.SceneObject.AddComponent<RatioFitter>();
        f.Ratio = 2f;
        f.Mode = RatioFitMode.WidthControlsHeight;
        // Assigned after a valid ratio and mode, so there is a working state to keep. Dividing the
        // width by NaN would give a NaN height, so the setter must leave both the ratio and the
        // rectangle as they were.
        f.Ratio = float.NaN;
        Assert.Equal(2f, f.Ratio);
        Assert.Equal(200f, child.Rect.Width, 3);
        Assert.Equal(100f, child.Rect.Height, 3);
    }

    /// <summary>
    /// Logs each arrange call together with the value of IsRebuilding at that moment, so one list
    /// shows both the order and whether the flag was up during the call.
    /// </summary>
    private sealed class RebuildProbe : UIComponent, ILayoutController
    {
        public readonly List<string> Calls = new();
        public void ArrangeHorizontal() => Calls.Add($"h {LayoutRebuilder.IsRebuilding}");
        public void ArrangeVertical() => Calls.Add($"v {LayoutRebuilder.IsRebuilding}");
    }

    private sealed class MeasureProbe : UIComponent, ILayoutElement
    {
        /// <summary>
        /// Set this before the first layout pass: the measure methods write to it without a null
        /// check. Sharing the list of RebuildProbe puts both probes on one timeline.
        /// </summary>
        public List<string>? Calls;
        public void MeasureHorizontal() => Calls!.Add("measure h");
        public void MeasureVertical() => Calls!.Add("measure v");
        /// <summary>
        /// Reporting -1 throughout means that the probe takes part in measuring without asking for
        /// any size.
        /// </summary>
        public float MinWidth => -1; public float PreferredWidth => -1; public float FlexibleWidth => -1;
        public float MinHeight => -1; public float PreferredHeight => -1; public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }

    /// <summary>
    /// Marking only queues work; the layout stage of the next frame does it. Width is measured and
    /// arranged before height is measured, so a height may depend on the final width.
    /// </summary>
    [Fact]
    public void A_marked_layout_rebuilds_once_at_the_layout_stage_in_axis_order()
    {
        using var world = new UIWorld(withEventSystem: false);
        var rect = UIWorld.AddRect(world.Canvas.Transform, "r", Vector2.Zero, new Vector2(10, 10));
        var probe = rect.SceneObject.AddComponent<RebuildProbe>();
        rect.SceneObject.AddComponent<MeasureProbe>().Calls = probe.Calls;
        // Lets the rebuild requested by adding the components run, then clears the log so that it
        // holds only what the marks below cause.
        world.Host.Step();
        probe.Calls.Clear();

        LayoutRebuilder.MarkLayoutForRebuild(rect);
        LayoutRebuilder.MarkLayoutForRebuild(rect);
        Assert.Empty(probe.Calls);
        Assert.False(LayoutRebuilder.IsRebuilding);
        world.Host.Step();

        // Two marks give one entry per phase, so repeated marks of the same rectangle are merged.
        Assert.Equal(["measure h", "h True", "measure v", "v True"], probe.Calls);
        Assert.False(LayoutRebuilder.IsRebuilding);
        probe.Calls.Clear();
        world.Host.Step();
        // A frame without a new mark leaves the log empty, so the queue was emptied by the
        // rebuild.
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Ignored_and_inactive_children_take_no_space()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "row", Vector2.Zero, new Vector2(300, 100));
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // With expansion on, the spare 180 would be split between the two visible children and c
        // would start at 140 instead of 50.
        g.ChildForceExpandWidth = false;
        var a = AddElement(parent, "a", prefW: 50);
        var ignored = AddElement(parent, "ignored", prefW: 60);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var hidden = AddElement(parent, "hidden", prefW: 60);
        hidden.SceneObject.SetActive(false);
        var c = AddElement(parent, "c", prefW: 70);
        world.Host.Step();
        Assert.Equal(0f, Placement(a).Left);
        Assert.Equal(50f, Placement(c).Left);
        // 50 + 70: the two skipped children are left out of the measured size as well as the
        // placement.
        Assert.Equal(120, g.PreferredWidth);
    }

    [Fact]
    public void Showing_a_hidden_child_brings_it_back_into_the_row()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "row", Vector2.Zero, new Vector2(300, 100));
        var g = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var a = AddElement(parent, "a", prefW: 50);
        var b = AddElement(parent, "b", prefW: 60);
        var c = AddElement(parent, "c", prefW: 70);
        // Uses up the requests made while building, so from here on each new layout has to be
        // requested by the change itself.
        world.Host.Step();
        b.SceneObject.SetActive(false);
        world.Host.Step();
        Assert.Equal(50f, Placement(c).Left);
        b.SceneObject.SetActive(true);
        world.Host.Step();
        // 50 + 60 = 110: showing b again must mark the row, though no layout property changed.
        Assert.Equal(110f, Placement(c).Left);
        // Changing the sibling order must also request a layout. c moves to 0 and pushes a to 70,
        // the width of c.
        c.SetAsFirstSibling();
        world.Host.Step();
        Assert.Equal(0f, Placement(c).Left);
        Assert.Equal(70f, Placement(a).Left);
    }
}
