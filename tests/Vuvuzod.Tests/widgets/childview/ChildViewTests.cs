/*
 * Covers the recyclable child view, the compare-and-store helpers and the two observers. The child
 * view tests work in a RecyclingWorld, where a recording controller lists the calls it gets in
 * CellCalls. Content given to a child goes to Lua at once, except when an active child gets it
 * during a layout rebuild; then it waits, marked by isContentDirty, for the end of the frame or
 * the next enable. SetPropUtilTests checks that a setter helper returns true only when it stored a
 * different value. ObserverTests checks who hears of size changes and of placement steps.
 */
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Tests.Widgets.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets.ChildView;

[Collection(EngineCollection.Name)]
public sealed class ChildViewTests : IDisposable
{
    private readonly RecyclingWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The index field is what the recorder prints, so Content(3) shows up as "SetContent:3".
    /// </summary>
    private LuaTable Content(int index) => m_world.Lua.DoString<LuaTable>("return { index = " + index + " }");

    private ZNLRecyclableChildView ActiveChild()
    {
        // The template comes inactive. Waking it binds the controller, and clearing the calls
        // afterwards lets tests expect lists without "bound".
        var child = m_world.AddTemplate("Cell", new Vector2(100, 40));
        child.SceneObject.SetActive(true);
        m_world.ClearCalls();
        return child;
    }

    [Fact]
    public void SettingTheIndexBindsTheConfiguredControllerAndSendsItOneBased()
    {
        var child = m_world.AddTemplate("Cell", new Vector2(100, 40));
        child.index = 4;
        // Setting the index alone is enough to bind, and binding comes first. Lua counts from 1,
        // so index 4 is sent as 5 while the C# property keeps 4.
        Assert.Equal(["bound", "SetIndex:5"], m_world.CellCalls);
        Assert.Equal(4, child.index);
        Assert.NotNull(child.LuaCtrl);
    }

    [Fact]
    public void ContentReachesAnInactiveChildAtOnceAndAnActiveOneDuringARebuildAtTheEndOfTheFrame()
    {
        var inactive = m_world.AddTemplate("Cell", new Vector2(100, 40));
        inactive.SetContent(Content(3));
        // No frame is stepped: an inactive child has the content delivered inside SetContent.
        Assert.Equal(["bound", "SetContent:3"], m_world.CellCalls);
        Assert.False(inactive.isContentDirty);

        var active = ActiveChild();
        // The same call on an active child within a rebuild only stores the content and sets the
        // dirty flag; the Step below delivers it and clears the flag.
        DuringRebuild.Run(() => active.SetContent(Content(8)));
        Assert.Empty(m_world.CellCalls);
        Assert.True(active.isContentDirty);
        m_world.Host.Step();
        Assert.Equal(["SetContent:8"], m_world.CellCalls);
        Assert.False(active.isContentDirty);
    }

    [Fact]
    public void ALaterContentReplacesOneThatIsStillWaitingAndReleasesIt()
    {
        var child = ActiveChild();
        // Kept in a variable so that its release can be checked after the second content has
        // pushed it out.
        var first = Content(1);
        DuringRebuild.Run(() =>
        {
            child.SetContent(first);
            child.SetContent(Content(2));
        });
        // The release happens at the replacement, before the frame ends. Lua therefore never sees
        // content 1, and only "SetContent:2" is recorded.
        Assert.True(first.IsReleased);
        m_world.Host.Step();
        Assert.Equal(["SetContent:2"], m_world.CellCalls);
    }

    [Fact]
    public void AChildDisabledWhileItsContentWaitsHandsThatContentOverWhenEnabledAgain()
    {
        var child = ActiveChild();
        DuringRebuild.Run(() => child.SetContent(Content(6)));
        // Disabling before the frame ends holds the delivery back, but the content is kept and not
        // dropped.
        child.SceneObject.SetActive(false);
        m_world.Host.Step();
        Assert.DoesNotContain(m_world.CellCalls, c => c.StartsWith("SetContent", StringComparison.Ordinal));

        child.SceneObject.SetActive(true);
        // Enabling delivers at once, without a Step, and the full comparison shows that it happens
        // a single time.
        Assert.Equal(["SetContent:6"], m_world.CellCalls);
        Assert.False(child.isContentDirty);
    }

    [Fact]
    public void ASizeSetToItsOwnValueAsksForNoLayoutWhileANewValueDoes()
    {
        var child = ActiveChild();
        m_world.Host.Step();
        // Activation may leave the child dirty, so the flag is cleared first. The next two lines
        // then assign -1 and 1, the values these properties already hold.
        child.MarkRectDirtyResolved();
        child.preferredHeight = -1;
        child.layoutPriority = 1;
        Assert.False(child.isRectDirty);
        child.preferredHeight = 64;
        Assert.True(child.isRectDirty);
        // The new height must also show through the layout interface and LayoutUtility, as a
        // layout reads it there and not from the child's own property.
        Assert.Equal(64, ((ILayoutElement)child).PreferredHeight);
        Assert.Equal(64, LayoutUtility.GetPreferredHeight(child.rectTransform!));
    }

    [Fact]
    public void AnInactiveChildDoesNotMarkItselfDirty()
    {
        var child = m_world.AddTemplate("Cell", new Vector2(100, 40));
        // The value is stored, but an inactive child takes no part in layout and so asks for none.
        child.minWidth = 10;
        Assert.False(child.isRectDirty);
        Assert.Equal(10, child.minWidth);
    }

    [Fact]
    public void ADestroyedChildSaysSo()
    {
        var child = ActiveChild();
        Assert.False(child.IsDestroyed());
        EngineObject.Destroy(child.SceneObject);
        m_world.Host.Step();
        Assert.True(child.IsDestroyed());
    }

    [Fact]
    public void LuaReachesTheChildsSurface()
    {
        var child = ActiveChild();
        m_world.Lua.SetGlobal("child", child);
        m_world.Lua.DoString("child.index = 2; child.preferredHeight = 33; child:SetContent({ index = 9 })");
        // No rebuild is running, so the content goes out at once. The index is sent one-based
        // again, 2 as 3.
        Assert.Equal(["SetIndex:3", "SetContent:9"], m_world.CellCalls);
        Assert.Equal(33, child.preferredHeight);
        Assert.True(m_world.Lua.DoString<bool>(
            "return child.isRectDirty and child.rectTransform ~= nil and not child:IsDestroyed() and child.layoutPriority == 1 and child.minHeight == -1"));
        // Measuring after the flag is cleared must not set it again.
        m_world.Lua.DoString("child:MarkRectDirtyResolved(); child:MeasureHorizontal(); child:MeasureVertical()");
        Assert.False(child.isRectDirty);
    }
}

/// <summary>
/// Checks the helpers that a property setter uses to learn whether its value really changed.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SetPropUtilTests
{
    /// <summary>
    /// Equal by value but not by reference. In the case 3, 3 two separate boxes are compared, so a
    /// helper that compared references would report a change.
    /// </summary>
    private sealed class Box(int v)
    {
        public readonly int V = v;
        public override bool Equals(object? obj) => obj is Box b && b.V == V;
        public override int GetHashCode() => V;
    }

    /// <summary>
    /// The columns are the current value, the new one, whether a change is reported, and the value
    /// held afterwards.
    /// </summary>
    public static TheoryData<int?, int?, bool, int?> ClassCases => new()
    {
        { null, null, false, null },
        { 1, null, true, null },
        { null, 2, true, 2 },
        { 3, 3, false, 3 },
        { 3, 4, true, 4 },
    };

    [Theory]
    [MemberData(nameof(ClassCases))]
    public void SetClassStoresOnlyAChange(int? current, int? next, bool changed, int? after)
    {
        Box? value = current is { } c ? new Box(c) : null;
        Box? n = next is { } x ? new Box(x) : null;
        Assert.Equal(changed, ZNLSetPropUtil.SetClass(ref value, n));
        Assert.Equal(after, value?.V);
    }

    [Fact]
    public void SetStructAndSetColorCompareExactly()
    {
        float f = 1f;
        Assert.False(ZNLSetPropUtil.SetStruct(ref f, 1f));
        // No tolerance is applied: a difference of 0.0001 counts as a change and is stored. The
        // colour check does the same with alpha alone.
        Assert.True(ZNLSetPropUtil.SetStruct(ref f, 1.0001f));
        Assert.Equal(1.0001f, f);
        var color = new Color(1, 0.5f, 0, 1);
        Assert.False(ZNLSetPropUtil.SetColor(ref color, new Color(1, 0.5f, 0, 1)));
        Assert.True(ZNLSetPropUtil.SetColor(ref color, new Color(1, 0.5f, 0, 0.99f)));
        Assert.Equal(0.99f, color.A);
    }
}

/// <summary>
/// Checks the event for size changes of the viewport, who subscribes to it, and the log lines of
/// the rebuild observer.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ObserverTests : IDisposable
{
    private readonly RecyclingWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void EverySizeChangeOfTheViewportIsAnnouncedOnceAndTheListeningListMarksItselfDirty()
    {
        var heard = new List<ZNLRectTransformObserver>();
        m_world.ViewObserver.dimensionChangedEvent!.AddListener(heard.Add);
        var list = m_world.AddGroup<ZNLVerticalLayoutGroup>();
        // Settling first clears the dirtiness of creation, so the flag seen later can only come
        // from the resize.
        m_world.Settle();
        Assert.False(list.isLayoutDirty);

        m_world.Viewport.SizeDelta = new Vector2(300, 400);
        Assert.Equal([m_world.ViewObserver], heard);
        Assert.True(list.isLayoutDirty);
        // The size is unchanged, so nothing is announced; the count goes to 2 only with the width
        // of 320.
        m_world.Viewport.SizeDelta = new Vector2(300, 400);
        Assert.Single(heard);
        m_world.Viewport.SizeDelta = new Vector2(320, 400);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void AListStopsListeningWhenDisabled()
    {
        var list = m_world.AddGroup<ZNLVerticalLayoutGroup>();
        // The list subscribes when enabled and leaves when disabled. A count of 1 after the second
        // enable shows that it does not subscribe twice.
        Assert.Equal(1, m_world.ViewObserver.dimensionChangedEvent!.ListenerCount);
        list.SceneObject.SetActive(false);
        Assert.Equal(0, m_world.ViewObserver.dimensionChangedEvent.ListenerCount);
        list.SceneObject.SetActive(true);
        Assert.Equal(1, m_world.ViewObserver.dimensionChangedEvent.ListenerCount);
    }

    [Fact]
    public void TheRebuildObserverLogsEachPlacementStepThatReachesItsObject()
    {
        using var log = LogCapture.Start();
        var obj = new SceneObject("Watched");
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(m_world.CanvasRect, keepWorld: false);
        obj.AddComponent<UIRebuildObserver>();
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        // The whole log is compared, so the rebuild gives one line per axis, horizontal before
        // vertical.
        Assert.Equal(
            ["[UIRebuildObserver] <UI Rebuild Layout>Trigger SetLayoutHorizontal on Watched", "[UIRebuildObserver] <UI Rebuild Layout>Trigger SetLayoutVertical on Watched"],
            log.Lines);
    }
}
