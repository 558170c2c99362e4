/*
 * Exercises the recycling pass of ZNLGridLayoutGroup in a headless game, with Lua tables standing
 * behind the group as its data. A test builds a grid through Column, changes the data, the scroll
 * position or a child, runs frames, and then reads the live children and the recorded Lua calls.
 * Data indices count from 0 on the C# side, while the Lua calls and clone names count from 1, so
 * index 1 appears as "SetIndex:2" and "Cell___2". Unless a test resizes it, the viewport is 250
 * units high and shows rows 0 to 5, because a row that only touches its edge still counts.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Tests.Widgets.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets.Layout;

/// <summary>The virtualisation pass and the base form of fetching and recycling, seen through a one-column grid of 50-unit rows.</summary>
[Collection(EngineCollection.Name)]
public sealed class RecyclingPassTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so no pool, Lua state or call
    /// log carries over from one case to the next.
    /// </summary>
    private readonly RecyclingWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Writes listData before adding the group, because the group wakes inside AddGroup and reads
    /// its count from there. The configure action runs after the defaults, so it can override them,
    /// and before the group wakes. The grid returned has already been through two frames, so its
    /// first children are in place.
    /// </summary>
    private ZNLGridLayoutGroup Column(int count, ZNLRecyclableChildView? sample, Action<ZNLGridLayoutGroup>? configure = null, bool withViewRect = true)
    {
        m_world.Lua.DoString("listData = { count = " + count + " }");
        var grid = m_world.AddGroup<ZNLGridLayoutGroup>(g =>
        {
            g.m_SampleChildView = sample;
            g.constraint = ZNLGridLayoutGroup.Constraint.FixedColumnCount;
            g.constraintCount = 1;
            g.cellSize = new Vector2(300, 50);
            configure?.Invoke(g);
        }, withViewRect: withViewRect);
        m_world.Settle();
        return grid;
    }

    private ZNLRecyclableChildView Cell() => m_world.AddTemplate("Cell", new Vector2(300, 50));

    /// <summary>
    /// Counts passes by the GetChildCount calls the group makes to its Lua controller. Earlier
    /// entries are cleared first, and the action has to run the frames itself, since nothing is
    /// stepped here.
    /// </summary>
    private int PassesSince(Action act)
    {
        m_world.ClearCalls();
        act();
        return m_world.Game.Calls.Count(c => c == "GetChildCount");
    }

    [Fact]
    public void ClonesAreNamedAfterTheSampleAndTheirOneBasedIndex()
    {
        var grid = Column(3, Cell());
        Assert.Equal("Cell___1", RecyclingWorld.ChildAt(grid, 0)!.SceneObject.Name);
        Assert.Equal("Cell___3", RecyclingWorld.ChildAt(grid, 2)!.SceneObject.Name);
        Assert.Equal("#SampleViewCtrl#Cell", grid.childViewPoolName);
    }

    [Fact]
    public void NoChildrenSendsEveryChildToThePoolThroughTheDelayedQueueAndForgetsThePoolName()
    {
        m_world.Lua.DoString("listData = { count = 4, poolName = '#First' }");
        var cell = Cell();
        var grid = m_world.AddGroup<ZNLGridLayoutGroup>(g => { g.m_SampleChildView = cell; g.constraint = ZNLGridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 1; g.cellSize = new Vector2(300, 50); });
        m_world.Settle();
        var first = RecyclingWorld.ChildAt(grid, 0)!;
        Assert.Equal("#First", grid.childViewPoolName);

        m_world.Lua.DoString("listData.count = 0; listData.poolName = '#Second'");
        grid.UpdateLayout();
        // UpdateLayout only queues the four children: they stay parented to the grid until the
        // next frame empties the queue and moves them under the pool's root. Checking the parent
        // on both sides of the step pins down that order.
        Assert.Equal(4, m_world.Pool.DelayedCount);
        Assert.Same(grid.Transform, first.Transform.Parent);
        m_world.Host.Step();
        Assert.Equal(0, m_world.Pool.DelayedCount);
        Assert.Empty(RecyclingWorld.ChildIndices(grid));
        Assert.Equal("#Second", grid.childViewPoolName);
        Assert.Equal("#PoolRoot", first.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void AMoveBelowTheToleranceDoesNotDirtyTheGroupWhileALargerOneDoes()
    {
        var grid = Column(20, Cell());
        Assert.Equal(0, PassesSince(() => m_world.Settle()));
        Assert.Equal(0, PassesSince(() => m_world.ScrollContentBy(grid, new Vector2(0, 0.000001f))));
        // A single frame is run here, so the count covers just the pass that the move itself
        // causes.
        Assert.Equal(1, PassesSince(() => m_world.ScrollContentBy(grid, new Vector2(0, 0.001f), frames: 1)));
    }

    [Fact]
    public void AVisibleChildThatMarksItsRectDirtyDirtiesTheGroupAtTheNextLateUpdate()
    {
        var grid = Column(20, Cell());
        var child = RecyclingWorld.ChildAt(grid, 2)!;
        Assert.Equal(1, PassesSince(() =>
        {
            // Setting the preferred height marks the child's rect dirty. The group notices during
            // the step, runs one pass and leaves the flag cleared.
            child.preferredHeight = 12;
            m_world.Host.Step();
        }));
        Assert.False(child.isRectDirty);
    }

    [Theory]
    [InlineData(false, new[] { 5, 6, 7, 8, 9 })]
    [InlineData(true, new[] { 9, 8, 7, 6, 5 })]
    public void SiblingPlacesFollowTheIndicesOrTheirReverse(bool reverse, int[] siblingOrder)
    {
        var grid = Column(40, Cell(), g => g.reverseChildSiblingIndex = reverse);
        m_world.Viewport.SizeDelta = new Vector2(300, 240);
        // The 240-unit viewport now covers 251 to 491, so rows 5 (250 to 300) to 9 (450 to 500)
        // are visible. With a move of exactly 250, row 4 would touch the top edge and join the
        // range.
        m_world.ScrollContentBy(grid, new Vector2(0, 251));
        Assert.Equal(siblingOrder, RecyclingWorld.ChildIndices(grid));
    }

    [Fact]
    public void UpdateLayoutWithAnUnchangedRangeBindsEveryChildAgainInPlace()
    {
        var grid = Column(3, Cell());
        var children = Enumerable.Range(0, 3).Select(i => RecyclingWorld.ChildAt(grid, i)).ToArray();
        m_world.ClearCalls();
        grid.UpdateLayout();
        // Binding goes in index order, the index before the content for each child. No "bound"
        // entry appears, which shows that no controller was attached anew.
        Assert.Equal(["SetIndex:1", "SetContent:1", "SetIndex:2", "SetContent:2", "SetIndex:3", "SetContent:3"], m_world.CellCalls);
        Assert.Equal(children, Enumerable.Range(0, 3).Select(i => RecyclingWorld.ChildAt(grid, i)).ToArray());
        Assert.Equal("Cell___2", children[1]!.SceneObject.Name);
        Assert.Equal(0, m_world.Pool.DelayedCount);
    }

    [Fact]
    public void UpdateLayoutOnAnInactiveGroupWaitsForTheNextEnable()
    {
        var grid = Column(3, Cell());
        grid.SceneObject.SetActive(false);
        m_world.Settle();
        m_world.ClearCalls();
        grid.UpdateLayout();
        // An empty log proves that the call did not reach the Lua controller while the group was
        // inactive.
        Assert.Empty(m_world.Game.Calls);
        grid.SceneObject.SetActive(true);
        m_world.Settle();
        Assert.Equal([0, 1, 2], RecyclingWorld.ChildIndices(grid));
    }

    [Fact]
    public void AChildThatLuaDeactivatedGoesBackToThePoolAtTheNextPassAndIsReplaced()
    {
        var grid = Column(3, Cell());
        var child = RecyclingWorld.ChildAt(grid, 1)!;
        child.SceneObject.SetActive(false);
        m_world.ClearCalls();
        grid.SetDirty();
        m_world.Settle();
        // It went through the pool (which hands the latest view out first) and was bound again.
        Assert.Equal(["SetIndex:2", "SetContent:2"], m_world.CellCalls);
        // ChildAt skips inactive children, so finding the same view here also shows that it was
        // switched on again.
        Assert.Same(child, RecyclingWorld.ChildAt(grid, 1));
        Assert.Equal([0, 1, 2], RecyclingWorld.ChildIndices(grid));
    }

    [Fact]
    public void ADestroyedChildDirtiesTheGroupAndItsIndexGetsAnotherView()
    {
        var grid = Column(3, Cell());
        var child = RecyclingWorld.ChildAt(grid, 1)!;
        EngineObject.Destroy(child.SceneObject);
        m_world.Settle(3);
        Assert.Equal([0, 1, 2], RecyclingWorld.ChildIndices(grid));
        // Unlike a view that was merely deactivated, a destroyed one cannot come back from the
        // pool, so index 1 must be shown by a different object.
        Assert.NotSame(child, RecyclingWorld.ChildAt(grid, 1));
    }

    [Fact]
    public void ChildrenTakenOutDuringARebuildAreReusedMostRecentFirstWithinTheSamePass()
    {
        var grid = Column(20, Cell());
        var zero = RecyclingWorld.ChildAt(grid, 0)!;
        var one = RecyclingWorld.ChildAt(grid, 1)!;
        // The Lua callback below calls UpdateLayout through this global, so it has to be set
        // before the rebuild starts.
        m_world.Lua.SetGlobal("grid", grid);
        // Inside the rebuild the viewport moves down two rows (and a little, so that no row only touches its edge) and Lua asks for a new layout at once.
        m_world.Lua.DoString("listData.onLayoutUpdated = function(self) if listData.shift then listData.shift = false; listData.move(); grid:UpdateLayout() end end");
        var rect = grid.rectTransform!;
        // Lua cannot add to the position itself here, so it calls this delegate through Invoke.
        // The region becomes 101 to 351, which takes in rows 2 (100 to 150) to 7 (350 to 400).
        m_world.Lua.SetGlobal("move", (Action)(() => rect.AnchoredPosition += new Vector2(0, 101)));
        // The shift flag is armed last, once move exists. The callback clears it before asking for
        // the new layout, so the nested pass does not move the content again or recurse without
        // end.
        m_world.Lua.DoString("listData.move = function() move:Invoke() end; listData.shift = true");
        grid.SetDirty();
        m_world.Host.Step();

        // Rows 0 and 1 are released in that order and rows 6 and 7 are then filled. The last view
        // released is taken first, so row 6 gets the view of row 1 and row 7 that of row 0.
        Assert.Same(one, RecyclingWorld.ChildAt(grid, 6));
        Assert.Same(zero, RecyclingWorld.ChildAt(grid, 7));
        Assert.Equal(Enumerable.Range(2, 6), RecyclingWorld.ChildIndices(grid));
    }

    [Fact]
    public void APoppedViewOfAnotherKindIsLoggedAndDestroyedAndTheSampleIsClonedInstead()
    {
        using var log = LogCapture.Start();
        var stranger = new SceneObject("Stranger");
        // Kept inactive until the module path is set, so that the view wakes with its controller
        // path already known.
        stranger.SetActive(false);
        var view = stranger.AddComponent<ZNLView>();
        view.m_autoLoadLuaModulePath = "views/RecorderCtrl";
        stranger.SetActive(true);
        // The pool name must equal the one the grid derives from its sample, "#SampleViewCtrl#"
        // plus "Cell", or the grid would never pop this view.
        m_world.Pool.PushView("#SampleViewCtrl#Cell", view);
        var grid = Column(1, Cell());
        m_world.Host.Step();
        Assert.False(EngineObject.IsAlive(stranger));
        Assert.Contains("[ZNLGridLayoutGroup] The popped view is not an IZNLRecyclableChildView -- Stranger", log.Errors);
        Assert.Equal("Cell___1", RecyclingWorld.ChildAt(grid, 0)!.SceneObject.Name);
    }

    [Fact]
    public void WithoutASampleEveryIndexIsLoggedAsMissingAndTheGroupGoesOn()
    {
        using var log = LogCapture.Start();
        var grid = Column(2, null);
        Assert.Empty(RecyclingWorld.ChildIndices(grid));
        Assert.Contains("[ZNLGridLayoutGroup] Failed to get child view at 0", log.Errors);
        Assert.Contains("[ZNLGridLayoutGroup] Failed to get child view at 1", log.Errors);
        // The "Content" in the fallback name is the name of the group's own scene object, given by
        // AddGroup.
        Assert.Contains("[ZNLGridLayoutGroup] Cannot fetch child view pool name from sample view or lua. Fallback to #SampleViewCtrl#Content!MissingChildViewPoolName", log.Errors);
    }

    [Fact]
    public void WithoutAViewRectTheGroupsOwnRectIsTheRegionAndTheMissingRectIsLogged()
    {
        using var log = LogCapture.Start();
        var grid = Column(20, Cell(), withViewRect: false);
        // The grid is as high as its content, so every row is in its own rect.
        Assert.Equal(20, RecyclingWorld.ChildIndices(grid).Length);
        // Two frames have passed, yet the error is there once, so it is not repeated by every
        // pass. Disabling the group below adds the second entry.
        Assert.Equal(1, log.Errors.Count(e => e == "[ZNLGridLayoutGroup] Missing ViewRect"));
        grid.SceneObject.SetActive(false);
        Assert.Equal(2, log.Errors.Count(e => e == "[ZNLGridLayoutGroup] Missing ViewRect"));
    }

    [Fact]
    public void LuaReachesTheGroupsSurface()
    {
        var grid = Column(12, Cell());
        m_world.Lua.SetGlobal("grid", grid);
        m_world.Lua.DoString("grid.padding = QuarlEngine.LayoutPadding.New(1, 2, 3, 4); grid.childAlignment = 4; grid.alignGroupOnOpposite = true");
        Assert.Equal(new Quarl.UI.LayoutPadding(1, 2, 3, 4), grid.padding);
        Assert.Equal(Quarl.UI.ChildAlignment.MiddleCenter, grid.childAlignment);
        Assert.True(grid.alignGroupOnOpposite);
        // No frame has run since the padding changed, so the range is still that of the first
        // pass. With 3 units of top padding row 5 would start at 253, outside the 250-unit
        // viewport, and the range would end at 4.
        Assert.True(m_world.Lua.DoString<bool>(
            "return grid.childRangeStart == 0 and grid.childRangeEnd == 5 and grid.layoutPriority == 0 and grid.minHeight == grid.preferredHeight"
            + " and grid.flexibleWidth == -1 and grid.childViewPoolName == '#SampleViewCtrl#Cell' and not grid.reverseChildSiblingIndex"));
    }
}
