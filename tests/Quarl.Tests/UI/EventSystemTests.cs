/*
 * Drives the UI event system from simulated input and checks which objects are told, in what order
 * and with what data. A test builds a small scene in a UIWorld, runs a frame, then moves the
 * pointer, clicks or taps keys and compares the recorders' logs. Simulated input held by the
 * backend is taken up by the next Host.Step, so the placement of steps decides which events share
 * a frame. The later tests cover selection, hit filtering, per-frame allocation and the numbering
 * of event kinds.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>
    /// Pointer position that hits a target placed at Vector2.Zero on the canvas. Target offsets can
    /// be added to it directly: a target at (-200, 0) is hit at (440, 360).
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Adds an image and, unless handler is false, a recorder on the same object. Without a handler
    /// the returned Recorder is null despite its type, so such callers must discard it.
    /// </summary>
    private static (Image Image, EventRecorder Recorder) AddTarget(Transform parent, string name, Vector2 pos, Vector2 size, bool handler = true)
    {
        var img = UIWorld.AddGraphic<Image>(parent, name, pos, size);
        var rec = handler ? img.SceneObject.AddComponent<EventRecorder>() : null!;
        return (img, rec);
    }

    [Fact]
    public void A_click_reaches_the_handler_on_the_hit_object_with_its_data()
    {
        using var world = new UIWorld();
        var (_, rec) = AddTarget(world.Canvas.Transform, "button", Vector2.Zero, new Vector2(200, 100));
        AddTarget(world.Canvas.Transform, "elsewhere", new Vector2(400, 0), new Vector2(100, 100));
        world.Host.Step();

        // The 200 by 100 button covers x 540 to 740 and y 310 to 410, so (670, 370) lies inside it
        // and well away from the second target, which starts at x 990.
        world.Click(Centre + new Vector2(30, 10));

        // The whole log is compared, so an extra or reordered event fails as well. The drag is
        // initialised on press even though no drag follows.
        Assert.Equal(["enter button", "down button", "init-drag button", "up button", "click button"], rec.Log);
        var p = rec.LastPointer!;
        Assert.Equal(Centre + new Vector2(30, 10), p.PressPosition);
        Assert.Equal(PointerButton.Primary, p.Button);
        Assert.Equal(1, p.ClickCount);
        Assert.Equal("button", p.PointerEnter?.Name);
        Assert.Null(p.EnterEventCamera);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them()
    {
        using var world = new UIWorld();
        var (panel, panelRec) = AddTarget(world.Canvas.Transform, "panel", Vector2.Zero, new Vector2(600, 400));
        // The icon gets no recorder, so the event has to climb to the panel to find a handler.
        var (icon, _) = AddTarget(panel.Transform, "icon", Vector2.Zero, new Vector2(50, 50), handler: false);
        panelRec.Only = true;
        world.Host.Step();

        world.Click(Centre);

        Assert.Equal(["click panel"], panelRec.Log);
        // Bubbling changes who receives the click, not what was hit: PointerEnter still names the
        // icon.
        Assert.Equal("icon", panelRec.LastPointer!.PointerEnter!.Name);
    }

    [Fact]
    public void A_graphic_that_is_no_raycast_target_lets_the_click_through()
    {
        using var world = new UIWorld();
        var (_, below) = AddTarget(world.Canvas.Transform, "below", Vector2.Zero, new Vector2(200, 100));
        // Added after "below" with the same rectangle, so it is the one in front and takes the
        // first click.
        var (top, topRec) = AddTarget(world.Canvas.Transform, "top", Vector2.Zero, new Vector2(200, 100));
        below.Only = topRec.Only = true;
        world.Host.Step();
        world.Click(Centre);
        Assert.Equal(["click top"], topRec.Log);
        Assert.Empty(below.Log);

        top.RaycastTarget = false;
        world.Click(Centre);
        Assert.Equal(["click below"], below.Log);
        // Still one entry, from the first click; the second one passed through.
        Assert.Single(topRec.Log);
    }

    [Fact]
    public void A_canvas_group_that_blocks_no_raycasts_hides_its_graphics_from_the_pointer()
    {
        using var world = new UIWorld();
        var (_, below) = AddTarget(world.Canvas.Transform, "below", Vector2.Zero, new Vector2(200, 100));
        var groupRect = UIWorld.AddRect(world.Canvas.Transform, "group", Vector2.Zero, new Vector2(300, 300));
        var group = groupRect.SceneObject.AddComponent<CanvasGroup>();
        var (_, topRec) = AddTarget(groupRect, "top", Vector2.Zero, new Vector2(200, 100));
        below.Only = topRec.Only = true;
        world.Host.Step();

        // The flag sits on the group, while the graphic it hides from the pointer is a child that
        // keeps its own settings.
        group.BlocksRaycasts = false;
        world.Click(Centre);
        Assert.Equal(["click below"], below.Log);
        Assert.Empty(topRec.Log);

        // A nested group that ignores its parents starts afresh.
        var inner = UIWorld.AddRect(groupRect, "inner", Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<CanvasGroup>();
        // The outer group still blocks no raycasts here. Without this flag the inner graphic would
        // inherit that and the click would not reach it.
        inner.IgnoreParentGroups = true;
        var (_, innerRec) = AddTarget(inner.Transform, "innerTop", Vector2.Zero, new Vector2(200, 100));
        innerRec.Only = true;
        world.Host.Step();
        world.Click(Centre);
        Assert.Equal(["click innerTop"], innerRec.Log);
    }

    [Fact]
    public void A_canvas_group_that_forbids_interaction_keeps_buttons_from_firing()
    {
        using var world = new UIWorld();
        var groupRect = UIWorld.AddRect(world.Canvas.Transform, "group", Vector2.Zero, new Vector2(300, 300));
        var group = groupRect.SceneObject.AddComponent<CanvasGroup>();
        var img = UIWorld.AddGraphic<Image>(groupRect, "button", Vector2.Zero, new Vector2(200, 100));
        var button = img.SceneObject.AddComponent<Button>();
        int clicks = 0;
        // Counts the button's own click event instead of using a recorder, since interactability
        // decides whether the button acts on a pointer click.
        button.OnClick.AddListener(() => clicks++);
        world.Host.Step();

        world.Click(Centre);
        Assert.Equal(1, clicks);

        group.Interactable = false;
        // Read with no step in between, so the button has to report the group's change at once and
        // not on the next frame.
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        world.Click(Centre);
        // The count stays at 1: the click on the disabled button is dropped, not queued until the
        // group allows interaction again.
        Assert.Equal(1, clicks);

        group.Interactable = true;
        world.Click(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_hit_first()
    {
        using var world = new UIWorld();
        // Both canvases carry a target of the same size in the same place, so only the sorting
        // order (5 against 10) can decide the hit.
        var back = UIWorld.NewCanvas("back", sortingOrder: 5);
        var front = UIWorld.NewCanvas("front", sortingOrder: 10);
        var (_, backRec) = AddTarget(back.Transform, "b", Vector2.Zero, new Vector2(200, 200));
        var (_, frontRec) = AddTarget(front.Transform, "f", Vector2.Zero, new Vector2(200, 200));
        backRec.Only = frontRec.Only = true;
        world.Host.Step();

        world.Click(Centre);
        Assert.Equal(["click f"], frontRec.Log);

        // Lowering 10 to 1 puts this canvas behind the one at 5, which shows that the order is not
        // fixed when the canvas is created.
        front.SortingOrder = 1;
        world.Click(Centre);
        Assert.Equal(["click b"], backRec.Log);

        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(Centre, hits);
        // RaycastAll lists every hit with the front one first, so the covered "f" still appears,
        // in second place.
        Assert.Equal(["b", "f"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Enter_and_exit_stop_at_the_common_parent()
    {
        using var world = new UIWorld();
        var (panel, panelRec) = AddTarget(world.Canvas.Transform, "panel", Vector2.Zero, new Vector2(600, 400));
        var (_, a) = AddTarget(panel.Transform, "a", new Vector2(-100, 0), new Vector2(100, 100));
        var (_, b) = AddTarget(panel.Transform, "b", new Vector2(100, 0), new Vector2(100, 100));
        var log = new List<string>();
        // One shared list makes the order between the three objects visible.
        panelRec.Log = a.Log = b.Log = log;
        world.Host.Step();

        // One step per move, so each position gets a frame of its own. Were the moves made before
        // a single step, the intermediate hovers could be lost.
        world.MovePointer(Centre + new Vector2(-100, 0)); world.Host.Step();
        world.MovePointer(Centre + new Vector2(100, 0)); world.Host.Step();
        world.MovePointer(new Vector2(5, 5)); world.Host.Step();

        // Entering runs from child to parent. Going from a to b stays within the panel, so the
        // panel gets neither an exit nor a second enter; it is left only when the pointer reaches
        // (5, 5), outside its x range of 340 to 940.
        Assert.Equal(["enter a", "enter panel", "exit a", "enter b", "exit b", "exit panel"], log);
    }

    [Fact]
    public void A_drag_sends_its_sequence_drops_on_the_target_and_makes_no_click()
    {
        using var world = new UIWorld();
        var (_, source) = AddTarget(world.Canvas.Transform, "source", new Vector2(-200, 0), new Vector2(100, 100));
        var (_, target) = AddTarget(world.Canvas.Transform, "target", new Vector2(200, 0), new Vector2(100, 100));
        var log = new List<string>();
        source.Log = target.Log = log;
        world.Host.Step();

        // Hover, press, three moves and release each take their own frame, which makes the
        // expected log readable frame by frame.
        world.MovePointer(Centre + new Vector2(-200, 0)); world.Host.Step();
        world.Host.Backend.SetPointerButton(PointerButton.Primary, true); world.Host.Step();
        world.MovePointer(Centre + new Vector2(-195, 0)); world.Host.Step();   // under the threshold
        // Now 200 pixels from the press point, so the drag starts. This one frame yields exit,
        // begin-drag and the first drag.
        world.MovePointer(Centre + new Vector2(0, 0)); world.Host.Step();
        world.MovePointer(Centre + new Vector2(200, 0)); world.Host.Step();
        // The release sends up to the source, then drop to the object under the pointer, then
        // end-drag to the source. A drop handler therefore runs before the source ends its drag.
        world.Host.Backend.SetPointerButton(PointerButton.Primary, false); world.Host.Step();

        // Enter and exit go out before the drag step of the same frame.
        Assert.Equal(["enter source", "down source", "init-drag source", "exit source", "begin-drag source", "drag source",
            "enter target", "drag source", "up source", "drop target", "end-drag source"], log);
        // The exact comparison above already rules a click out; this line states the rule by
        // itself.
        Assert.DoesNotContain("click source", log);
    }

    [Fact]
    public void Two_quick_clicks_count_up_and_a_slow_one_starts_again()
    {
        using var world = new UIWorld();
        var (_, rec) = AddTarget(world.Canvas.Transform, "t", Vector2.Zero, new Vector2(100, 100));
        world.Host.Step();
        world.Click(Centre);
        world.Click(Centre);
        Assert.Equal(2, rec.LastPointer!.ClickCount);
        // Long enough to end the click series, so the next click counts as 1 and not 3.
        world.Host.AdvanceClock(1.0);
        world.Click(Centre);
        Assert.Equal(1, rec.LastPointer!.ClickCount);
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_keys_reach_the_selected_object()
    {
        using var world = new UIWorld();
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "button", Vector2.Zero, new Vector2(200, 100));
        var button = img.SceneObject.AddComponent<Button>();
        // Button and recorder share one object, and both must get each event: the button acts on
        // it while the recorder proves it arrived.
        var rec = img.SceneObject.AddComponent<EventRecorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        world.Host.Step();

        world.Click(Centre);
        Assert.Same(img.SceneObject, world.Events!.SelectedObject);
        Assert.Contains("select button", rec.Log);
        Assert.Equal(1, clicks);

        world.Host.Backend.TapKey(Key.Enter);
        world.Host.Step();
        // The count goes from 1 to 2 with no pointer involved: submit on the selected button fires
        // the same OnClick as a click.
        Assert.Equal(2, clicks);
        Assert.Contains("submit button", rec.Log);

        world.Host.Backend.TapKey(Key.Escape);
        world.Host.Step();
        Assert.Contains("cancel button", rec.Log);

        // Pressing where nothing can be selected clears the selection.
        world.Click(new Vector2(10, 10));
        Assert.Null(world.Events.SelectedObject);
        Assert.Contains("deselect button", rec.Log);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_neighbour_in_that_direction()
    {
        using var world = new UIWorld();
        // Three buttons in an L: "right" is 400 units to the right of "left", and "below" is 200
        // units straight under it, as y grows upwards.
        var left = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "left", new Vector2(-200, 0), new Vector2(100, 50)).SceneObject.AddComponent<Button>();
        var right = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "right", new Vector2(200, 0), new Vector2(100, 50)).SceneObject.AddComponent<Button>();
        var below = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "below", new Vector2(-200, -200), new Vector2(100, 50)).SceneObject.AddComponent<Button>();
        world.Host.Step();
        // Navigation starts from the selected object, so one has to be selected before the first
        // key.
        left.Select();

        world.Host.Backend.TapKey(Key.Right); world.Host.Step();
        Assert.Same(right.SceneObject, world.Events!.SelectedObject);
        // Goes back to "left" first, so that Down is tried from the button directly above "below".
        // A step after each key keeps the two moves in separate frames.
        world.Host.Backend.TapKey(Key.Left); world.Host.Step();
        world.Host.Backend.TapKey(Key.Down); world.Host.Step();
        Assert.Same(below.SceneObject, world.Events.SelectedObject);
    }

    [Fact]
    public void The_alpha_hit_test_lets_clicks_through_transparent_pixels()
    {
        using var world = new UIWorld();
        var (_, below) = AddTarget(world.Canvas.Transform, "below", Vector2.Zero, new Vector2(200, 100));
        var (top, topRec) = AddTarget(world.Canvas.Transform, "top", Vector2.Zero, new Vector2(200, 100));
        // Left half clear, right half opaque.
        top.Sprite = UIWorld.MakeSprite(20, 10, pixel: (x, _) => new Color32(255, 255, 255, (byte)(x < 10 ? 0 : 255)));
        // The 20 pixel wide sprite is stretched over 200 units, so the click at -50 falls on
        // column 5 with alpha 0, under 0.5, and the click at +50 on column 15 with alpha 1.
        top.AlphaHitTestMinimumThreshold = 0.5f;
        below.Only = topRec.Only = true;
        world.Host.Step();

        world.Click(Centre + new Vector2(-50, 0));
        world.Click(Centre + new Vector2(50, 0));

        Assert.Equal(["click below"], below.Log);
        Assert.Equal(["click top"], topRec.Log);
    }

    [Fact]
    public void A_rect_mask_refuses_hits_outside_its_rectangle()
    {
        using var world = new UIWorld();
        var viewport = UIWorld.AddRect(world.Canvas.Transform, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask>();
        // The image reaches 200 units to each side, but its masked parent only 50. The click at
        // 150 is thus inside the image and outside the mask, and the one at 40 is inside both.
        var (_, rec) = AddTarget(viewport, "wide", Vector2.Zero, new Vector2(400, 100));
        rec.Only = true;
        world.Host.Step();
        world.Click(Centre + new Vector2(150, 0));
        Assert.Empty(rec.Log);
        world.Click(Centre + new Vector2(40, 0));
        Assert.Equal(["click wide"], rec.Log);
    }

    [Fact]
    public void The_scroll_wheel_reaches_the_object_under_the_pointer()
    {
        using var world = new UIWorld();
        var (_, rec) = AddTarget(world.Canvas.Transform, "t", Vector2.Zero, new Vector2(100, 100));
        world.Host.Step();
        world.MovePointer(Centre);
        // Move and wheel are set before the same step, so the scroll must go to the object hit in
        // this frame and not to an earlier hover.
        world.Host.Backend.Scroll(new Vector2(0, 2));
        world.Host.Step();
        Assert.Contains("scroll t", rec.Log);
        Assert.Equal(new Vector2(0, 2), rec.LastPointer!.ScrollDelta);
    }

    /// <summary>
    /// Counts the update sent to the selected object in each frame. It allocates nothing, so it
    /// does not disturb the measurement that uses it.
    /// </summary>
    private sealed class SelectedCounter : UIComponent, IUpdateSelectedHandler
    {
        public int Updates;
        public void OnUpdateSelected(BaseEventData e) => Updates++;
    }

    [Fact]
    public void A_steady_frame_with_a_hovered_and_a_selected_object_allocates_nothing()
    {
        using var world = new UIWorld();
        var (img, _) = AddTarget(world.Canvas.Transform, "hovered", Vector2.Zero, new Vector2(200, 100));
        var counter = img.SceneObject.AddComponent<SelectedCounter>();
        world.Events!.SetSelectedObject(img.SceneObject);
        world.MovePointer(Centre);
        // Warm-up frames: the enter event, first-time buffers and the recorder's log line are paid
        // for here, outside the measured span.
        world.Host.Step(5);
        // The recording device keeps every draw call; without a device the frame measures the UI's own work.
        RenderSystem.Device = null;
        world.Host.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Nothing may change during these 30 frames; a move or click would make the recorder build
        // strings and spoil the zero.
        world.Host.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 5 + 2 + 30 frames with one update each. This proves the selected object was really being
        // served while nothing was allocated.
        Assert.Equal(37, counter.Updates);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Event_kinds_keep_their_numbers()
    {
        Assert.Equal(0, (int)UIEventKind.PointerEnter);
        Assert.Equal(4, (int)UIEventKind.PointerClick);
        Assert.Equal(8, (int)UIEventKind.UpdateSelected);
        Assert.Equal(12, (int)UIEventKind.InitializePotentialDrag);
        Assert.Equal(16, (int)UIEventKind.Cancel);
        // Values 0 to 16 make 17 kinds. Inserting one before Cancel shifts the checked numbers,
        // and appending one changes this count.
        Assert.Equal(17, Enum.GetValues<UIEventKind>().Length);
    }
}
