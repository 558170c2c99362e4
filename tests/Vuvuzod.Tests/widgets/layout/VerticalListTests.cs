/*
 * Exercises ZNLVerticalLayoutGroup, whose rows may differ in height and in template, with heights,
 * samples and pool names answered by Lua. A test normally fills listData through Data, builds the
 * list through List, and then compares positions, ranges, bound views and log entries with values
 * worked out by hand. Positions are negative because the content's pivot is at its top and y grows
 * upwards, so a row from 10 to 110 units down has the extent (-110, -10). Lua tables and calls
 * count from 1 and the C# members from 0.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Tests.Widgets.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets.Layout;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// the world adds its pool manager to the static AppFacade.Instance.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class VerticalListTests : IDisposable
{
    /// <summary>
    /// Built anew for each test case, since xUnit makes one instance of the class per case. Its
    /// listData starts with a count of 0, which tests that never call Data rely on.
    /// </summary>
    private readonly RecyclingWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The text is appended to an assignment and run as a Lua chunk, so it may go on after the
    /// closing brace with more statements, such as a loop that fills heights.
    /// </summary>
    private void Data(string lua) => m_world.Lua.DoString("listData = " + lua);

    /// <summary>
    /// Call Data first: the list wakes inside AddGroup and the two frames run here already lay it
    /// out from listData. Only a single sample is set, so it serves every index for which Lua names
    /// no other template.
    /// </summary>
    private ZNLVerticalLayoutGroup List(ZNLRecyclableChildView row, int top = 0, float spacing = 0, int bottom = 0)
    {
        var list = m_world.AddGroup<ZNLVerticalLayoutGroup>(g =>
        {
            g.m_SampleChildView = row;
            g.padding = new Quarl.UI.LayoutPadding(0, 0, top, bottom);
            g.spacing = spacing;
        });
        m_world.Settle();
        return list;
    }

    [Fact]
    public void ChildrenStackFromThePaddingWithTheirOwnSizesAndTheListIsAsTallAsTheirTotal()
    {
        using var log = LogCapture.Start();
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        Data("{ count = 3, heights = { 100, 50, 100 } }");
        var list = List(row, top: 10, spacing: 4);

        Assert.Equal([0, 1, 2], RecyclingWorld.ChildIndices(list));
        // Row 0 starts after the padding of 10 and is 100 high, and each later row starts 4 below
        // the one before: 10 to 110, 114 to 164, 168 to 268. The last end is also the total
        // height, as there is no bottom padding.
        Assert.Equal((-110f, -10f), RecyclingWorld.VerticalExtent(RecyclingWorld.ChildAt(list, 0)!.rectTransform!));
        Assert.Equal((-164f, -114f), RecyclingWorld.VerticalExtent(RecyclingWorld.ChildAt(list, 1)!.rectTransform!));
        Assert.Equal((-268f, -168f), RecyclingWorld.VerticalExtent(RecyclingWorld.ChildAt(list, 2)!.rectTransform!));
        Assert.Equal(268, list.preferredHeight);
        Assert.Equal(268, list.rectTransform!.Rect.Height);
        // Across the main axis the list spans its parent, and so do its children.
        Assert.Equal(300, list.rectTransform.Rect.Width);
        Assert.Equal(300, RecyclingWorld.ChildAt(list, 1)!.rectTransform!.Rect.Width);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheRangeHoldsTheIndicesOverlappingTheViewportAndTheNormalisedRangesFollowTheContent()
    {
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        Data("{ count = 3, heights = { 100, 50, 100 } }");
        var list = List(row, top: 10, spacing: 4);
        // A viewport 80 high showing y from -200 to -120 of the list.
        m_world.Viewport.SizeDelta = new Vector2(300, 80);
        m_world.ScrollContentBy(list, new Vector2(0, 120));

        Assert.Equal((1, 2), (list.childRangeStart, list.childRangeEnd));
        Assert.Equal([1, 2], RecyclingWorld.ChildIndices(list));
        // Normalised values run from 0 at the bottom of the content to 1 at its top, with the
        // lower edge in X. Row 0 spans 10 to 110 of 268, which gives 158/268 and 258/268.
        Assert.Equal(new Vector2((268 - 110) / 268f, (268 - 10) / 268f), list.GetChildNormalizedRange(0));
        Assert.Equal(new Vector2((268 - 200) / 268f, (268 - 120) / 268f), list.GetNormalizedVisibleRegionRange());
    }

    [Fact]
    public void ScrollingRecyclesTheRowsThatLeftAndKeepsTheOnesThatStayed()
    {
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        Data("{ count = 1000, heights = {} } for i = 1, 1000 do listData.heights[i] = 50 end");
        var list = List(row);
        // Row 3 (150 to 200) is visible both before and after the scroll, so its view must survive
        // untouched.
        var kept = RecyclingWorld.ChildAt(list, 3)!;
        m_world.ClearCalls();

        m_world.ScrollContentBy(list, new Vector2(0, 120));
        // The region is now 120 to 370, so rows 2 (100 to 150) to 7 (350 to 400) are shown. Rows 0
        // and 1 leave and their views serve rows 6 and 7.
        Assert.Equal(Enumerable.Range(2, 6), RecyclingWorld.ChildIndices(list));
        Assert.Same(kept, RecyclingWorld.ChildAt(list, 3));
        // Only the two new rows were bound, with views that came back from the pool.
        Assert.Equal(["SetIndex:7", "SetContent:7", "SetIndex:8", "SetContent:8"], m_world.CellCalls);
        // Six views were made for the first range, 0 to 5, and the scroll must not have made
        // another.
        Assert.Equal(6, m_world.Lua.DoString<int>("return cellsMade"));
    }

    [Fact]
    public void ASampleAnsweringMinusOneIsMeasuredFromItsTemplate()
    {
        // The engine measures live objects only, so this template is left active (outside the list).
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        // Differs from the template's rect height of 50, so the result shows that the preferred
        // height is what gets measured.
        row.preferredHeight = 77;
        row.SceneObject.SetActive(true);
        Data("{ count = 5, heights = { 40, 40, 40, -1, 40 } }");
        var list = List(row);
        Assert.Equal(77, list.GetChildPreferredHeight(3));
        Assert.Equal(40, list.GetChildPreferredHeight(2));
        // Three rows of 40 put index 3 at 120, and its measured 77 units take it to 197.
        Assert.Equal((-197f, -120f), RecyclingWorld.VerticalExtent(RecyclingWorld.ChildAt(list, 3)!.rectTransform!));
    }

    [Fact]
    public void AChangedChildCountRebuildsTheSizeCacheAtTheNextPass()
    {
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        // Seven heights are given for five rows, so that later only the count has to change.
        Data("{ count = 5, heights = { 20, 20, 20, 20, 20, 20, 20 } }");
        var list = List(row);
        Assert.Equal(100, list.preferredHeight);
        m_world.Lua.DoString("listData.count = 7");
        // SetDirty requests an ordinary pass without announcing new data. The pass itself has to
        // notice that the count differs from the cached sizes, and the total goes from 5 * 20 to 7
        // * 20.
        list.SetDirty();
        m_world.Settle();
        Assert.Equal(140, list.preferredHeight);
        Assert.Equal(Enumerable.Range(0, 7), RecyclingWorld.ChildIndices(list));
    }

    [Fact]
    public void UpdateLayoutAfterOnlyTheSizesChangedShowsTheRowsTheNewSizesBringIntoView()
    {
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        Data("{ count = 20, heights = {} } for i = 1, 20 do listData.heights[i] = 100 end");
        var list = List(row);
        Assert.Equal([0, 1, 2], RecyclingWorld.ChildIndices(list));

        // The count stays at 20, so a changed count cannot be what refreshes the cached sizes.
        // UpdateLayout has to do it.
        m_world.Lua.DoString("for i = 1, 20 do listData.heights[i] = 25 end");
        // At 25 units a row, row 10 starts at 250 and just touches the viewport's lower edge, so
        // eleven rows are expected. Ranging over the old sizes would still give three.
        list.UpdateLayout();
        // The pass that UpdateLayout runs at once already works from the new sizes.
        Assert.Equal(Enumerable.Range(0, 11), RecyclingWorld.ChildIndices(list));
        m_world.Settle();
        Assert.Equal(Enumerable.Range(0, 11), RecyclingWorld.ChildIndices(list));
        Assert.Equal((-250f, -225f), RecyclingWorld.VerticalExtent(RecyclingWorld.ChildAt(list, 9)!.rectTransform!));
    }

    [Fact]
    public void AnIndexWithoutAChildLeavesItsSlotEmptyAndTheLaterChildrenInTheirOwnPlaces()
    {
        using var log = LogCapture.Start();
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        var spare = m_world.AddTemplate("Spare", new Vector2(300, 50));
        m_world.Lua.SetGlobal("row", row);
        // Index 2 (1-based 3) has no template, and Lua gives no view for it either.
        Data("{ count = 5, heights = { 40, 40, 40, 40, 40 }, samples = { row, row, false, row, row } }");
        m_world.Lua.DoString("listData.samples[3] = nil");
        var list = m_world.AddGroup<ZNLVerticalLayoutGroup>(g => g.m_SampleChildViews = [spare]);
        // Without a template for index 2 the list falls back to template 0 ("Spare"): take that away too.
        list.m_SampleChildViews = [];
        list.m_SampleChildView = null;
        list.UpdateLayout();
        m_world.Settle();

        // Index 2 is left out, yet its 40 units stay reserved, so index 3 keeps its place at 120
        // to 160.
        Assert.Equal([0, 1, 3, 4], RecyclingWorld.ChildIndices(list));
        Assert.Equal((-160f, -120f), RecyclingWorld.VerticalExtent(RecyclingWorld.ChildAt(list, 3)!.rectTransform!));
        Assert.Equal((-200f, -160f), RecyclingWorld.VerticalExtent(RecyclingWorld.ChildAt(list, 4)!.rectTransform!));
        // The children that exist take sibling places 0 to 3.
        Assert.Equal(2, RecyclingWorld.ChildAt(list, 3)!.Transform.SiblingIndex);
        Assert.Contains("[ZNLVerticalLayoutGroup] Failed to get child view at 2", log.Errors);
        Assert.Contains("GetChildViewForLayout:3", m_world.Game.Calls);
    }

    [Fact]
    public void WithoutATemplateTheControllerIsAskedForAViewWithTheIndexAlone()
    {
        var given = m_world.AddTemplate("Given", new Vector2(300, 50));
        m_world.Lua.SetGlobal("given", given);
        // The function returns the view only when its first argument is a number, so a call that
        // passed anything else there would leave the row empty.
        Data("{ count = 1, heights = { 30 }, viewFor = function(index) if type(index) == 'number' then return given end end }");
        var list = m_world.AddGroup<ZNLVerticalLayoutGroup>();
        m_world.Settle();
        Assert.Same(given, RecyclingWorld.ChildAt(list, 0));
        Assert.Equal("Given___1", given.SceneObject.Name);
        // Without a template nothing says the view shown is the one Lua would give, so each pass asks again.
        Assert.Equal(["bound", "SetIndex:1", "SetContent:1"], m_world.CellCalls[..3]);
        // The recorded entry ends after the one-based index, which shows that no template was
        // passed along with it.
        Assert.All(m_world.Game.Calls.Where(c => c.StartsWith("GetChildViewForLayout", StringComparison.Ordinal)), c => Assert.Equal("GetChildViewForLayout:1", c));
    }

    [Fact]
    public void AnItemThatChangesKindGoesBackToItsOwnPoolAndAViewOfTheNewKindTakesItsPlace()
    {
        var a = m_world.AddTemplate("A", new Vector2(300, 50));
        var b = m_world.AddTemplate("B", new Vector2(300, 50));
        m_world.Lua.SetGlobal("a", a);
        m_world.Lua.SetGlobal("b", b);
        // Ten rows of 20 units fill 200 of the 250 visible, so index 7 is on screen when its kind
        // changes and no scrolling is involved.
        Data("{ count = 10, heights = {}, samples = {} } for i = 1, 10 do listData.heights[i] = 20; listData.samples[i] = a end");
        var list = List(a);
        var old = RecyclingWorld.ChildAt(list, 7)!;
        Assert.Equal("A___8", old.SceneObject.Name);

        // Lua's entry 8 is data index 7, the row whose view was remembered above.
        m_world.Lua.DoString("listData.samples[8] = b");
        list.UpdateLayout();
        m_world.Settle();
        var now = RecyclingWorld.ChildAt(list, 7)!;
        Assert.NotSame(old, now);
        Assert.Equal("B___8", now.SceneObject.Name);
        // Popping from the pool named after template A returns the old view, so it was filed under
        // its own kind and not under the new one.
        Assert.Same(old, m_world.Pool.PopView("#SampleViewCtrl#A", true));
    }

    /// <summary>
    /// The trailing index is removed first and the clone mark after it, so "Row(Clone)___3" becomes
    /// "Row". Only the last "___" part is cut, which keeps "Big___Row" whole. Clones and their
    /// template must end up with the same pool name, or released views would not be found again.
    /// </summary>
    [Theory]
    [InlineData("Row___12", "#SampleViewCtrl#Row")]
    [InlineData("Row(Clone)", "#SampleViewCtrl#Row")]
    [InlineData("Row(Clone)___3", "#SampleViewCtrl#Row")]
    [InlineData("Big___Row___7", "#SampleViewCtrl#Big___Row")]
    public void PoolNamesComeFromTheObjectNameWithoutItsIndexAndCloneMark(string objectName, string pool)
    {
        var list = m_world.AddGroup<ZNLVerticalLayoutGroup>();
        var child = m_world.AddTemplate(objectName, new Vector2(10, 10));
        Assert.Equal(pool, list.GetChildViewPoolName(child));
    }

    [Fact]
    public void ThePoolNameIsLuasWhenItGivesOneAndAFallbackOfTheListsOwnWhenNothingNamesIt()
    {
        using var log = LogCapture.Start();
        var list = m_world.AddGroup<ZNLVerticalLayoutGroup>();
        // The group is already awake here. GetChildViewPoolName sees the new table without a pass
        // in between, so it asks Lua at the time of the call.
        Data("{ count = 0, poolName = '#Custom' }");
        Assert.Equal("#Custom", list.GetChildViewPoolName(null));
        Data("{ count = 0 }");
        Assert.Equal("#SampleViewCtrl#Content!MissingChildViewPoolName", list.GetChildViewPoolName(null));
        Assert.Contains("[ZNLVerticalLayoutGroup] Cannot fetch child view pool name from sample view or lua. Fallback to #SampleViewCtrl#Content!MissingChildViewPoolName", log.Errors);
        var v = (string?)"";
        list.ValidateViewName(ref v);
        Assert.Contains("[ZNLVerticalLayoutGroup] Null viewName!", log.Errors);
    }

    [Fact]
    public void AnEmptyListHasNoRangeAndNoNormalisedExtent()
    {
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        var list = List(row);
        Assert.Empty(RecyclingWorld.ChildIndices(list));
        // The range is inclusive at both ends, so an empty one has its end just before its start,
        // and a loop from start to end does nothing.
        Assert.Equal((0, -1), (list.childRangeStart, list.childRangeEnd));
        Assert.Equal(Vector2.Zero, list.GetChildNormalizedRange(0));
    }

    [Fact]
    public void ContentOfNoSizeGivesNormalisedRangesThatAreNumbers()
    {
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        Data("{ count = 3, heights = { 0, 0, 0 } }");
        var list = List(row);
        // All heights are 0, so dividing by the content height would give NaN. Both ranges are
        // expected to be zero instead.
        Assert.Equal(Vector2.Zero, list.GetChildNormalizedRange(1));
        Assert.Equal(Vector2.Zero, list.GetNormalizedVisibleRegionRange());
    }

    [Fact]
    public void ANegativeChildCountIsRefusedAndCountsAsNone()
    {
        using var log = LogCapture.Start();
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        Data("{ count = -4 }");
        var list = List(row, top: 5, bottom: 5);
        Assert.Equal(0, list.childCount);
        // Only the padding is left, 5 above and 5 below. A count of -4 used as it stands could
        // have pulled the total under that.
        Assert.Equal(10, list.preferredHeight);
        Assert.Empty(RecyclingWorld.ChildIndices(list));
        Assert.Contains("[ZNLVerticalLayoutGroup] GetChildCount answered -4; counted as 0", log.Errors);
    }

    [Fact]
    public void TemplatesAreFoundByNameAndALoneSampleIsTemplateZero()
    {
        using var log = LogCapture.Start();
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        var list = List(row);
        // Only the single sample was set, yet it shows up as a list of one. An index past the end
        // of that list, such as 5, also falls back to it, and so does an unknown name, which is
        // logged as well.
        Assert.Equal([row], list.preSetupChildSampleViews);
        Assert.Same(row, list.GetPreSetupChildSampleView("Row"));
        Assert.Same(row, list.GetPreSetupChildSampleView(5));
        Assert.Same(row, list.GetPreSetupChildSampleView("Missing"));
        Assert.Contains("[ZNLVerticalLayoutGroup] No child sample view with name Missing is found. Fallback to m_SampleChildView", log.Errors);
    }

    [Fact]
    public void TheSampleSizesFollowTheControlAndExpandSettings()
    {
        var row = m_world.AddTemplate("Row", new Vector2(280, 50));
        // Preferred height (64) and rect height (50) differ on purpose, so each assertion below
        // tells which of the two was used.
        row.preferredHeight = 64;
        row.flexibleWidth = 0.5f;
        var list = List(row);
        // With height control on, the template's preferred height counts; once it is off, the
        // rect's 50 does. Forced expansion raises the flexible width from the template's own 0.5
        // to 1.
        Assert.Equal(64, list.childPreferredHeight);
        Assert.Equal(1, list.childFlexibleWidth);
        list.childControlHeight = false;
        list.childForceExpandWidth = false;
        Assert.Equal(50, list.childPreferredHeight);
        Assert.Equal(0.5f, list.childFlexibleWidth);
        // Width control is switched off last, after the flexible width has been read with it still
        // on. The preferred width is then the template's rect width.
        Assert.Equal(280, new Func<float>(() => { list.childControlWidth = false; return list.childPreferredWidth; })());
    }

    [Fact]
    public void LuaReachesTheListsSurface()
    {
        var row = m_world.AddTemplate("Row", new Vector2(300, 50));
        Data("{ count = 30, heights = {} } for i = 1, 30 do listData.heights[i] = 50 end");
        var list = List(row);
        m_world.Lua.SetGlobal("list", list);
        m_world.Lua.DoString("list.spacing = 10; list.reverseChildSiblingIndex = true; list:UpdateLayout()");
        m_world.Settle();
        // Rows repeat every 60 units, so row 4 (240 to 290) is the last one reached by the
        // 250-unit viewport. Without padding, row 0 begins at the very top, hence r.y is 1.
        Assert.True(m_world.Lua.DoString<bool>(
            "local r = list:GetChildNormalizedRange(0); return list.childRangeStart == 0 and list.childRangeEnd == 4"
            + " and list.preferredHeight == 30 * 50 + 29 * 10 and r.y == 1 and list.childViewPoolName ~= nil"
            + " and list.isVertical and list:GetChildPreferredHeight(0) == 50 and list.spacing == 10 and list == list"
            + " and list:GetPreSetupChildSampleView('Row') == list:GetPreSetupChildSampleView(0) and list.preSetupChildSampleViews[0] ~= nil"));
        m_world.Lua.DoString("list:OnBeforeSave(); list:OnAfterLoad(); list.childControlHeight = false");
        Assert.False(list.childControlHeight);
        // No frame has run since childControlHeight changed, so this is still the order of the
        // settled pass, reversed by reverseChildSiblingIndex.
        Assert.Equal([4, 3, 2, 1, 0], RecyclingWorld.ChildIndices(list));
    }
}
