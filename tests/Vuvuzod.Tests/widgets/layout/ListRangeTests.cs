/*
 * Checks which children a vertical or horizontal list keeps alive as it scrolls, and how a
 * horizontal list places them. The random test gives 200 sizes to Lua through listData, moves the
 * list to 60 positions and compares its range with WalkRange over the same visible region. The
 * second test works out positions, widths and normalised ranges from four known widths.
 */
using System.Globalization;
using System.Numerics;
using Vuvuzod.Tests.Support;
using Vuvuzod.Tests.Widgets.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets.Layout;

/// <summary>The lists find their range by bisection; these compare it with the walk over every index that stands for sizes out of order.</summary>
[Collection(EngineCollection.Name)]
public sealed class ListRangeTests : IDisposable
{
    private readonly RecyclingWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(true, 1, 0f)]
    [InlineData(true, 2, 6f)]
    [InlineData(true, 3, -3f)]
    [InlineData(true, 4, -40f)]
    [InlineData(false, 5, 0f)]
    [InlineData(false, 6, 12f)]
    [InlineData(false, 7, -50f)]
    public void TheRangeIsWhatAWalkOverEveryIndexFinds(bool vertical, int seed, float spacing)
    {
        var random = new Random(seed);
        int n = 200;
        var sizes = new float[n];
        // About a quarter of the sizes are zero and the rest run from 1 to 89. With a negative
        // spacing, a child smaller than the overlap makes the next one start before it.
        for (int i = 0; i < n; i++) sizes[i] = random.Next(4) == 0 ? 0 : random.Next(1, 90);
        var lua = string.Join(",", sizes.Select(s => s.ToString(CultureInfo.InvariantCulture)));
        // Both axes get the same numbers, so one script serves either list.
        m_world.Lua.DoString("listData = { count = " + n + ", heights = { " + lua + " }, widths = { " + lua + " } }");
        ZNLHorizontalOrVerticalLayoutGroup list = vertical
            ? m_world.AddGroup<ZNLVerticalLayoutGroup>(g => { g.spacing = spacing; g.padding = new Quarl.UI.LayoutPadding(7, 0, 9, 0); })
            : m_world.AddGroup<ZNLHorizontalLayoutGroup>(g => { g.spacing = spacing; g.padding = new Quarl.UI.LayoutPadding(7, 0, 9, 0); });
        m_world.Settle();
        int visibleSeen = 0;
        for (int step = 0; step < 60; step++)
        {
            var delta = vertical ? new Vector2(0, random.Next(-400, 900)) : new Vector2(-random.Next(-400, 900), 0);
            // The list is moved directly and its range read with no settling in between, so the
            // range has to follow the position by itself.
            list.rectTransform!.AnchoredPosition = delta;
            int axis = vertical ? 1 : 0;
            var walked = list.WalkRange(list.GetVisibleRegionStart(axis), list.GetVisibleRegionEnd(axis));
            Assert.Equal(walked, (list.childRangeStart, list.childRangeEnd));
            // An end before the start means that nothing is in view; such positions are compared
            // too but not counted.
            if (walked.Item2 >= walked.Item1) visibleSeen++;
        }
        // Some positions show rows; the rest lie past the ends (far more of them where the spacing overlaps the rows).
        Assert.True(visibleSeen > 5, $"only {visibleSeen} positions showed rows");
    }

    [Fact]
    public void AHorizontalListStacksItsChildrenFromTheLeftAndSpansItsParentsHeight()
    {
        var cell = m_world.AddTemplate("Cell", new Vector2(50, 50));
        m_world.Lua.DoString("listData = { count = 4, widths = { 100, 50, 100, 80 } }");
        var list = m_world.AddGroup<ZNLHorizontalLayoutGroup>(g =>
        {
            g.m_SampleChildView = cell;
            g.padding = new Quarl.UI.LayoutPadding(10, 0, 0, 0);
            g.spacing = 4;
        });
        m_world.Settle();
        // The last child begins at 10 + 100 + 4 + 50 + 4 + 100 + 4 = 272, still inside the
        // 300-wide viewport, so all four are alive.
        Assert.Equal([0, 1, 2, 3], RecyclingWorld.ChildIndices(list));
        var second = RecyclingWorld.ChildAt(list, 1)!.rectTransform!;
        // Padding 10, first width 100 and spacing 4.
        Assert.Equal(114, second.LocalPosition.X + second.Rect.XMin);
        Assert.Equal(50, second.Rect.Width);
        // The template is 50 high, yet the child is stretched to the parent's 250. Its width comes
        // from listData.
        Assert.Equal(250, second.Rect.Height);
        Assert.Equal(10 + 100 + 4 + 50 + 4 + 100 + 4 + 80, list.preferredWidth);
        // Child 1 spans 114 to 164, divided by the full width of 352 from the line above.
        Assert.Equal(new Vector2(114 / 352f, 164 / 352f), list.GetChildNormalizedRange(1));
    }
}
