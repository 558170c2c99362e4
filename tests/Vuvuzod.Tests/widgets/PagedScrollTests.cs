/*
 * Drives the paging extension of a horizontal scroll view, its fading edges and the handle fixes
 * for sliders and scrollbars in a widget world that is stepped by hand. Paged builds a view with
 * pages side by side; a test then sets a page, swipes or steps the host, and reads the page index
 * and the normalized scroll position. What Lua hears is checked through Recorder, whose function
 * appends to a Lua table, and Recorded, which reads that table back.
 */
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>Paged scroll views and the edges that show there is more to scroll to.</summary>
[Collection(EngineCollection.Name)]
public sealed class PagedScrollTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, Step(10) gives half a second, enough here for a page turn or an edge fade
    /// to end, while Step(2) stops part-way through a turn.
    /// </summary>
    private readonly WidgetWorld m_world = new(frameTime: 0.05);
    private readonly LuaState m_lua = new();

    public void Dispose()
    {
        // The world goes while the Lua state still exists, because its components may hold
        // functions of that state.
        m_world.Dispose();
        m_lua.Dispose();
    }

    private sealed record Pager(ZNLUIScrollRectExt Ext, ScrollRect Scroll, RectTransform Content, HorizontalLayoutGroup Group);

    /// <summary>
    /// With the defaults, three pages of 1000 in a viewport of 1000 leave 3000 - 1000 = 2000 to
    /// scroll, which puts the pages at 0, 0.5 and 1. The content width is set by hand and does not
    /// follow the number of pages, the spacing or the padding, so a caller has to keep them in
    /// step.
    /// </summary>
    private Pager Paged(float contentWidth = 3000, int pages = 3, float spacing = 0, int padding = 0, float viewport = 1000)
    {
        var view = WidgetWorld.AddRect(m_world.Canvas.Transform, "pages", Vector2.Zero, new Vector2(viewport, 400));
        view.SceneObject.AddComponent<Image>();
        var content = WidgetWorld.AddRect(view, "content", Vector2.Zero, new Vector2(contentWidth, 400), pivot: new Vector2(0, 0.5f));
        // Pivot and anchors both sit at the left, so position zero lines the content's left edge
        // up with the viewport's and the view starts on page 0.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        var group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = new LayoutPadding(padding, padding, 0, 0);
        // Leaves each page at its own width of 1000 instead of letting the layout group set it.
        group.ChildControlWidth = false;
        for (int i = 0; i < pages; i++) WidgetWorld.AddRect(content, "page" + i, Vector2.Zero, new Vector2(1000, 400));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Vertical = false;
        // Clamping without inertia keeps the view from drifting, so a position read some frames
        // later is the one that paging set.
        scroll.MovementType = ScrollMovement.Clamped;
        scroll.Inertia = false;
        var ext = view.SceneObject.AddComponent<ZNLUIScrollRectExt>();
        ext.m_scrollRect = scroll;
        ext.m_honrizontalLayoutGroup = group;
        // One frame passes over the finished hierarchy before a test reads sizes or turns pages.
        m_world.Host.Step();
        return new Pager(ext, scroll, content, group);
    }

    /// <summary>
    /// The chunk makes an empty global table and returns a function that adds one string per call,
    /// so a turn from page 0 to page 2 is stored as "0&gt;2". A second call with the same name
    /// starts a new table.
    /// </summary>
    private LuaFunction Recorder(string name) =>
        m_lua.DoString<LuaFunction>($"{name} = {{}} return function(a, b) {name}[#{name} + 1] = a .. '>' .. b end");

    private string[] Recorded(string name)
    {
        using var t = m_lua.GetTable(name)!;
        return t.ToArray<string>();
    }

    /// <summary>
    /// In the second row the pages share 3000 - 2 * 10 - 2 * 20 = 2940, so each is 980 wide. Page 1
    /// then begins at 10 + 980 + 20 = 1010, and 1010 / 2000 gives 0.505.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1000f, 0.5f, 1f)]
    [InlineData(20f, 10, 980f, 0.505f, 1f)]
    public void Pages_are_measured_from_the_content_the_spacing_and_the_padding(float spacing, int padding, float pageWidth, float page1, float page2)
    {
        var p = Paged(spacing: spacing, padding: padding);
        Assert.Equal(3, p.Ext.PageCount);
        Assert.Equal(3000f, p.Ext.TotalWidth);
        Assert.Equal(2000f, p.Ext.ScrollWidth);
        Assert.Equal(pageWidth, p.Ext.PageWidth, 3);
        Assert.Equal(page1, p.Ext.GetPageNormalizedPos(1), 4);
        Assert.Equal(page2, p.Ext.GetPageNormalizedPos(2), 2);
    }

    [Fact]
    public void An_inactive_page_does_not_count()
    {
        var p = Paged(pages: 4);
        // The count follows the active children, so switching off the fourth page leaves three
        // without removing anything.
        p.Content.GetChild(3).SceneObject.SetActive(false);
        Assert.Equal(3, p.Ext.PageCount);
    }

    [Fact]
    public void An_index_past_the_last_page_turns_to_the_last_and_Lua_hears_before_and_after()
    {
        var p = Paged();
        p.Ext.SetPageWillChangeCallback(Recorder("will"));
        p.Ext.SetPageChangedCallback(Recorder("changed"));
        // Index 7 is limited to 2, the last of three pages, and both callbacks get that limited
        // index instead of 7. Passing true makes the change instant, so the results can be read
        // without a step.
        p.Ext.SetPageIndex(7, true);
        Assert.Equal(2, p.Ext.CurrentPageIndex);
        Assert.Equal(1f, p.Scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(["0>2"], Recorded("will"));
        Assert.Equal(["0>2"], Recorded("changed"));
    }

    [Fact]
    public void An_animated_turn_reports_when_it_ends_and_paging_waits_while_it_runs()
    {
        var p = Paged();
        p.Ext.SetPageChangedCallback(Recorder("changed"));
        p.Ext.PageDown();
        Assert.True(p.Ext.IsTurning);
        // This call arrives during the first turn and is dropped, not queued: the view ends on
        // page 1 with a single "0>1" recorded.
        p.Ext.PageDown();
        m_world.Host.Step(10);
        Assert.False(p.Ext.IsTurning);
        Assert.Equal(1, p.Ext.CurrentPageIndex);
        Assert.Equal(["0>1"], Recorded("changed"));
        p.Ext.PageUp();
        m_world.Host.Step(10);
        Assert.Equal(0, p.Ext.CurrentPageIndex);
    }

    [Fact]
    public void Setting_the_page_during_a_turn_stops_that_turn_so_only_the_new_one_moves_the_view()
    {
        var p = Paged();
        p.Ext.SetPageChangedCallback(Recorder("changed"));
        p.Ext.SetPageIndex(2, false);
        m_world.Host.Step(2);
        // Unlike PageDown, SetPageIndex replaces a running turn. If the first turn kept going, it
        // would pull the view towards page 2 and add a second record.
        p.Ext.SetPageIndex(0, false);
        m_world.Host.Step(10);
        Assert.Equal(0, p.Ext.CurrentPageIndex);
        Assert.Equal(0f, p.Scroll.HorizontalNormalizedPosition, 3);
        Assert.Single(Recorded("changed"));
        // Only the target is checked, because the new turn began part-way through the old one and
        // the page it left is not the point here.
        Assert.EndsWith(">0", Recorded("changed")[0]);
    }

    [Fact]
    public void Disabling_completes_a_running_turn_so_its_change_is_reported()
    {
        var p = Paged();
        p.Ext.SetPageChangedCallback(Recorder("changed"));
        p.Ext.SetPageIndex(1, false);
        m_world.Host.Step();
        // Just one frame has passed, so the turn is unfinished. Disabling takes the view straight
        // to page 1 of 0..2, which is 0.5, and calls Lua before the setter returns.
        p.Ext.Enabled = false;
        Assert.False(p.Ext.IsTurning);
        Assert.Equal(["0>1"], Recorded("changed"));
        Assert.Equal(0.5f, p.Scroll.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// The threshold itself does not count: -80 stays and -81 turns. A negative x, a drag to the
    /// left, leads to the next page.
    /// </summary>
    [Theory]
    [InlineData(80f, 0)]
    [InlineData(-80f, 0)]
    [InlineData(-81f, 1)]
    public void A_swipe_turns_a_page_only_past_the_threshold(float dx, int page)
    {
        var p = Paged();
        p.Ext.m_enablePageSwipeGesture = true;
        // One OnDrag call with a hand-made delta is enough to be judged as a swipe; the turn it
        // starts is animated, hence the steps after it.
        p.Ext.OnDrag(new PointerEventData(m_world.Events!) { Delta = new Vector2(dx, 0) });
        m_world.Host.Step(10);
        Assert.Equal(page, p.Ext.CurrentPageIndex);
    }

    [Fact]
    public void A_swipe_to_the_right_shows_the_page_before()
    {
        var p = Paged();
        // Starts on the last page, since on page 0 there would be no page before to show.
        p.Ext.SetPageIndex(2, true);
        p.Ext.m_enablePageSwipeGesture = true;
        p.Ext.OnDrag(new PointerEventData(m_world.Events!) { Delta = new Vector2(81, 0) });
        m_world.Host.Step(10);
        Assert.Equal(1, p.Ext.CurrentPageIndex);
    }

    [Fact]
    public void Without_a_scroll_view_there_are_no_pages_and_an_instant_change_only_calls_Lua()
    {
        var ext = new SceneObject("bare").AddComponent<ZNLUIScrollRectExt>();
        Assert.Equal((0, 0f, 0f, 0f, 0), (ext.PageCount, ext.TotalWidth, ext.ScrollWidth, ext.PageWidth, ext.CurrentPageIndex));
        ext.SetPageChangedCallback(Recorder("changed"));
        // With nothing to scroll, index 3 falls back to 0, yet the callback still runs and records
        // "0>0".
        ext.SetPageIndex(3, true);
        Assert.Equal(["0>0"], Recorded("changed"));
    }

    [Fact]
    public void Giving_the_same_callback_again_keeps_it_and_a_new_one_replaces_and_releases_the_old()
    {
        var ext = new SceneObject("bare").AddComponent<ZNLUIScrollRectExt>();
        var first = Recorder("a");
        ext.SetPageChangedCallback(first);
        // The component releases the function it held when another one takes its place. Giving the
        // same one again must not release it, or the component would be left with a dead callback.
        ext.SetPageChangedCallback(first);
        Assert.False(first.IsReleased);
        ext.SetPageChangedCallback(Recorder("b"));
        Assert.True(first.IsReleased);
    }

    /// <summary>
    /// Adds the edge component to the pager's scroll view, with one image for each side, and
    /// returns them after a first frame.
    /// </summary>
    private (ZNLUIScrollRectEdge Edge, Image Left, Image Right) Edges(Pager p)
    {
        var left = m_world.Add<Image>("left", new Vector2(-480, 0), new Vector2(40, 400));
        var right = m_world.Add<Image>("right", new Vector2(480, 0), new Vector2(40, 400));
        var edge = p.Scroll.SceneObject.AddComponent<ZNLUIScrollRectEdge>();
        edge.m_scrollRect = p.Scroll;
        edge.m_leftEdge = left;
        edge.m_rightEdge = right;
        // The fields are filled only after AddComponent has already enabled the component, so it
        // is switched off and on to run its enabling code again with the fields in place.
        edge.Enabled = false;
        edge.Enabled = true;
        m_world.Host.Step();
        return (edge, left, right);
    }

    [Fact]
    public void The_edges_fade_in_on_the_side_that_has_more_content()
    {
        var p = Paged();
        var (_, left, right) = Edges(p);
        // The active flags are right after the single step in Edges, while full opacity is asked
        // for only after ten more frames of fading.
        Assert.False(left.SceneObject.ActiveSelf);
        Assert.True(right.SceneObject.ActiveSelf);
        m_world.Host.Step(10);
        Assert.Equal(1f, right.Color.A, 3);
        p.Scroll.HorizontalNormalizedPosition = 1f;
        m_world.Host.Step(10);
        Assert.True(left.SceneObject.ActiveSelf);
        Assert.Equal(1f, left.Color.A, 3);
        // The edge that is no longer needed ends up inactive, not merely transparent, so this is
        // read after the fade has had time to run.
        Assert.False(right.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Content_that_fits_its_viewport_never_shows_the_right_edge()
    {
        // Content of 800 in a viewport of 1000 leaves nothing to scroll to on either side.
        var p = Paged(contentWidth: 800, pages: 1);
        var (edge, left, right) = Edges(p);
        Assert.False(edge.ShowingRightEdge);
        Assert.False(right.SceneObject.ActiveSelf);
        Assert.False(left.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_handle_fixes_put_moved_handles_back_before_the_control_is_written()
    {
        var slider = m_world.Add<Slider>("slider", Vector2.Zero, new Vector2(200, 20));
        var fill = WidgetWorld.AddRect(slider.Transform, "fill", new Vector2(30, 4), new Vector2(10, 10));
        var handle = WidgetWorld.AddRect(slider.Transform, "handle", new Vector2(50, 4), new Vector2(10, 10));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.SceneObject.AddComponent<ZNLUISliderHandlerFix>().m_slider = slider;
        var bar = m_world.Add<Scrollbar>("bar", new Vector2(0, 100), new Vector2(200, 20));
        var barHandle = WidgetWorld.AddRect(bar.Transform, "barHandle", new Vector2(70, 0), new Vector2(10, 10));
        bar.HandleRect = barHandle;
        bar.SceneObject.AddComponent<ZNLUIScrollbarHandlerFix>().m_scrollbar = bar;
        // All three rects get an offset that differs from the one they were created with, so the
        // zeros below can only come from the fixes and not from a restored starting position.
        fill.AnchoredPosition = handle.AnchoredPosition = barHandle.AnchoredPosition = new Vector2(33, 44);

        // Writing the template is what sets the fixes off; no frame is stepped. The one slider
        // component covers both the fill and the handle.
        TemplateWriter.Write(m_world.Canvas.SceneObject);

        Assert.Equal(Vector2.Zero, fill.AnchoredPosition);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
        Assert.Equal(Vector2.Zero, barHandle.AnchoredPosition);
    }
}
