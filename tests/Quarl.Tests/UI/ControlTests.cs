/*
 * Tests the UI controls (toggles, events, sliders, scrollbars, scroll views, buttons) in a
 * headless UIWorld. The static helpers build small control trees of known size, so expected values
 * can be worked out from pixels. A typical test builds a control, steps the host once so that it
 * is set up, sends pointer input, steps again and reads the result. Pointer changes set through
 * the backend or MovePointer are followed by a Step before the outcome is read.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// The screen point where a graphic placed at zero lies. Adding a control's own offset to it
    /// gives the point to click; Y grows upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Builds a 50 by 50 toggle with a smaller check mark as its child. The group may be null for a
    /// toggle that stands alone.
    /// </summary>
    private static Toggle AddToggle(Transform parent, string name, Vector2 pos, ToggleGroup? group)
    {
        var img = UIWorld.AddGraphic<Image>(parent, name, pos, new Vector2(50, 50));
        var check = UIWorld.AddGraphic<Image>(img.Transform, name + "Check", Vector2.Zero, new Vector2(30, 30));
        // The check mark lies on top of the background, so it must not catch the pointer meant for
        // the toggle.
        check.RaycastTarget = false;
        var t = img.SceneObject.AddComponent<Toggle>();
        t.Graphic = check;
        // Without fading, the check mark's alpha changes at once and can be compared right after a
        // click.
        t.FadeGraphic = false;
        t.Group = group;
        return t;
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        using var world = new UIWorld();
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var a = AddToggle(world.Canvas.Transform, "a", new Vector2(-100, 0), group);
        var b = AddToggle(world.Canvas.Transform, "b", new Vector2(100, 0), group);
        var log = new List<string>();
        a.OnValueChanged.AddListener(v => log.Add($"a {v}"));
        b.OnValueChanged.AddListener(v => log.Add($"b {v}"));
        world.Host.Step();
        Assert.True(a.IsOn);      // a group that cannot be all off turns its first toggle on
        log.Clear();

        world.Click(Centre + new Vector2(100, 0));
        // The toggle that goes off reports before the one that comes on, and each reports once.
        Assert.Equal(["a False", "b True"], log);
        Assert.False(a.IsOn);
        Assert.Equal(0, a.Graphic!.Tint.A);
        Assert.Equal(1, b.Graphic!.Tint.A);

        // Clicking the toggle that is already on must not empty the group. It stays on and raises
        // no event, so the log keeps its two entries.
        world.Click(Centre + new Vector2(100, 0));
        Assert.True(b.IsOn);
        Assert.Equal(2, log.Count);

        // Code can clear a group that clicks cannot empty.
        group.SetAllTogglesOff(notify: false);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(2, log.Count);
        // Turns b on again so that the next click has something to switch off, then clears the log
        // of anything this caused.
        b.IsOn = true;
        log.Clear();

        group.AllowSwitchOff = true;
        // The same click that was refused before now leaves the group with no toggle on.
        world.Click(Centre + new Vector2(100, 0));
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Control_event_listeners_changed_while_it_is_raised_take_effect_on_the_next_raise()
    {
        var e = new ControlEvent<int>();
        var log = new List<string>();
        // Held in a variable because RemoveListener has to be given the same delegate that was
        // added; writing the lambda twice would make two different ones.
        Action<int> second = v => log.Add($"second {v}");
        Action<int> late = v => log.Add($"late {v}");
        e.AddListener(v => { log.Add($"first {v}"); if (v == 1) { e.AddListener(late); e.RemoveListener(second); } });
        // Sits between the others to show that a listener that throws neither stops the ones after
        // it nor passes its exception to the caller of Invoke.
        e.AddListener(_ => throw new InvalidOperationException("listener broke"));
        e.AddListener(second);

        // The first raise uses the listeners as they stood when it began, so second still runs and
        // late does not. The second raise sees the changes: late runs and second is gone.
        e.Invoke(1);
        e.Invoke(2);

        Assert.Equal(["first 1", "second 1", "first 2", "late 2"], log);
        // First, the throwing listener and late remain.
        Assert.Equal(3, e.ListenerCount);
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Raising_a_control_event_allocates_nothing()
    {
        var e = new ControlEvent<float>();
        float sum = 0;
        e.AddListener(v => sum += v);
        e.AddListener(v => sum += 2 * v);
        // A first raise takes any one-off allocation out of the measurement. Passing 0 keeps the
        // sum unchanged.
        e.Invoke(0);

        // Counts this thread only, so work done by other threads in the test run does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.Invoke(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each of the 100 raises adds 1 + 2, which proves that both listeners ran in the measured
        // loop.
        Assert.Equal(300f, sum);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Builds a track 200 wide, so one pixel is 0.005 of the range. The fill and handle areas
    /// stretch over the whole track, which makes the anchors of fill and handle equal to fractions
    /// of it.
    /// </summary>
    private static Slider AddSlider(Transform parent, out RectTransform fill, out RectTransform handle)
    {
        var bg = UIWorld.AddGraphic<Image>(parent, "slider", Vector2.Zero, new Vector2(200, 20));
        var fillArea = UIWorld.AddRect(bg.Transform, "fillArea", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill = UIWorld.AddRect(fillArea, "fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var handleArea = UIWorld.AddRect(bg.Transform, "handleArea", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The handle is 10 wide, so a press within 5 pixels of its centre grabs it. Unlike the
        // fill, it keeps catching the pointer.
        handle = UIWorld.AddRect(handleArea, "handle", Vector2.Zero, new Vector2(10, 20));
        handle.SceneObject.AddComponent<Image>();
        var s = bg.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        return s;
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_pointer_and_places_fill_and_handle()
    {
        using var world = new UIWorld();
        var slider = AddSlider(world.Canvas.Transform, out var fill, out var handle);
        float last = -1;
        slider.OnValueChanged.AddListener(v => last = v);
        world.Host.Step();

        // 3/4 along the 200-wide track: 50 right of the centre.
        world.Click(Centre + new Vector2(50, 0));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, last, 3);
        Assert.Equal(new Vector2(0, 0), fill.AnchorMin);
        // The fill runs from the track's start to the value, while the handle sits at the value,
        // so the fill's far anchor and the handle's anchor agree.
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);
        Assert.Equal(0.75f, handle.AnchorMin.X, 3);

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        world.Click(Centre + new Vector2(-25, 0));   // 3.75 of 10 rounds to 4
        Assert.Equal(4, slider.Value);

        // The same point is now measured from the right: 75 of 200 from the left is 0.375, the
        // rest is 0.625, and 6.25 of 10 rounds to 6. The fill hangs on the right end and covers
        // 0.4 to 1.
        slider.Direction = SlideDirection.RightToLeft;
        world.Click(Centre + new Vector2(-25, 0));
        Assert.Equal(6, slider.Value);
        Assert.Equal(0.4f, fill.AnchorMin.X, 3);
        Assert.Equal(1f, fill.AnchorMax.X, 3);
    }

    [Fact]
    public void Dragging_the_slider_handle_keeps_the_grab_point()
    {
        using var world = new UIWorld();
        var slider = AddSlider(world.Canvas.Transform, out _, out _);
        slider.Value = 0.5f;
        world.Host.Step();
        world.MovePointer(Centre + new Vector2(3, 0)); world.Host.Step();
        world.Host.Backend.SetPointerButton(PointerButton.Primary, true); world.Host.Step();
        Assert.Equal(0.5f, slider.Value, 3);     // grabbing the handle off its centre does not jump
        // The pointer moves 40 of 200 pixels, which is 0.2. If the 3-pixel offset of the grab were
        // lost, the result would be 0.715 instead of 0.7.
        world.MovePointer(Centre + new Vector2(43, 0)); world.Host.Step();
        world.Host.Backend.SetPointerButton(PointerButton.Primary, false); world.Host.Step();
        Assert.Equal(0.7f, slider.Value, 3);
    }

    [Fact]
    public void A_slider_follows_the_pointer_before_it_passes_the_drag_threshold()
    {
        using var world = new UIWorld();
        var slider = AddSlider(world.Canvas.Transform, out _, out _);
        slider.Value = 0.5f;
        world.Host.Step();
        // Pressing exactly on the handle's centre leaves no grab offset, so the value moves by the
        // pointer's distance alone.
        world.MovePointer(Centre); world.Host.Step();
        world.Host.Backend.SetPointerButton(PointerButton.Primary, true); world.Host.Step();
        // 4 pixels is less than the event system's 10-pixel threshold; 4 of 200 is 0.02.
        world.MovePointer(Centre + new Vector2(4, 0)); world.Host.Step();
        Assert.Equal(0.52f, slider.Value, 3);
        world.Host.Backend.SetPointerButton(PointerButton.Primary, false); world.Host.Step();
    }

    [Fact]
    public void A_slider_ignores_values_and_limits_that_are_not_numbers()
    {
        using var world = new UIWorld();
        var slider = AddSlider(world.Canvas.Transform, out var fill, out var handle);
        slider.Value = 0.25f;
        int changes = 0;
        slider.OnValueChanged.AddListener(_ => changes++);

        // NaN slips through clamping, since comparisons with it are false, so each setter has to
        // turn it away itself. A refused value changes nothing and raises no event.
        slider.Value = float.NaN;
        slider.NormalizedValue = float.NaN;
        slider.SetValueWithoutNotify(float.NaN);
        slider.MinValue = float.NaN;
        slider.MaxValue = float.NaN;

        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(0f, slider.MinValue);
        Assert.Equal(1f, slider.MaxValue);
        Assert.Equal(0, changes);
        // The anchors are checked too, because a NaN that reached them would spoil the layout even
        // if Value still looked right.
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);
        Assert.Equal(0.25f, handle.AnchorMin.X, 4);
    }

    [Fact]
    public void A_scrollbar_ignores_a_value_or_size_that_is_not_a_number()
    {
        using var world = new UIWorld();
        var track = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "bar", Vector2.Zero, new Vector2(20, 200));
        var handle = UIWorld.AddRect(track.Transform, "handle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = SlideDirection.BottomToTop;
        bar.Size = 0.5f;
        bar.Value = 0.5f;
        int changes = 0;
        bar.OnValueChanged.AddListener(_ => changes++);

        bar.Value = float.NaN;
        bar.SetValueWithoutNotify(float.NaN);
        // A refused size leaves the handle as it was. With size 0.5 there is 0.5 of free travel,
        // and value 0.5 puts the lower edge at 0.25 and the upper at 0.75.
        bar.Size = float.NaN;

        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(0.5f, bar.Size);
        Assert.Equal(0, changes);
        Assert.Equal(0.25f, handle.AnchorMin.Y, 4);
        Assert.Equal(0.75f, handle.AnchorMax.Y, 4);
    }

    [Fact]
    public void A_scrollbar_handle_covers_its_size_at_its_value()
    {
        using var world = new UIWorld();
        var track = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "bar", Vector2.Zero, new Vector2(20, 200));
        var area = UIWorld.AddRect(track.Transform, "area", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = UIWorld.AddRect(area, "handle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        handle.SceneObject.AddComponent<Image>();
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = SlideDirection.BottomToTop;
        bar.Size = 0.25f;
        bar.Value = 1;
        // The lower edge is the value times the free travel: 1 * (1 - 0.25) = 0.75. The handle's
        // size on top of that reaches 1.
        Assert.Equal(0.75f, handle.AnchorMin.Y, 4);
        Assert.Equal(1f, handle.AnchorMax.Y, 4);
        world.Host.Step();

        // Pressing the track below the handle pages down by the handle's size.
        world.Click(Centre + new Vector2(0, -80));
        // One page takes the handle's size, 0.25, off the value. The bar does not jump to the
        // pressed point, which would be near the bottom.
        Assert.Equal(0.75f, bar.Value, 4);
        // Five steps allow the values 0, 0.25, 0.5, 0.75 and 1, so 0.3 goes to 0.25.
        bar.NumberOfSteps = 5;
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value, 4);
    }

    /// <summary>
    /// Builds a view 100 high over content 300 high, which leaves 200 to scroll. The content hangs
    /// from the view's top edge, so its anchored Y is 0 at the top and 200 at the bottom.
    /// </summary>
    private static ScrollRect AddScrollView(Transform parent, ScrollMovement movement, out RectTransform content)
    {
        var view = UIWorld.AddGraphic<Image>(parent, "view", Vector2.Zero, new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask>();
        content = UIWorld.AddRect(view.Transform, "content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, 300));
        var sr = view.SceneObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Horizontal = false;
        sr.MovementType = movement;
        return sr;
    }

    [Fact]
    public void A_scroll_view_reports_and_takes_normalised_positions()
    {
        using var world = new UIWorld();
        var sr = AddScrollView(world.Canvas.Transform, ScrollMovement.Clamped, out var content);
        var values = new List<Vector2>();
        sr.OnValueChanged.AddListener(values.Add);
        world.Host.Step();
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 4);   // top of the content shows

        // Normalised positions run against the anchored Y: the content lies at (1 - value) * 200,
        // so 0 is the bottom and 0.5 gives 100.
        sr.VerticalNormalizedPosition = 0;
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        sr.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
        world.Host.Step();
        Assert.Equal(0.5f, values[^1].Y, 3);
    }

    /// <summary>
    /// By the same rule 1.5 asks for -100 and -0.5 asks for 300. Clamped cuts these to 0 and 200
    /// when they are set, Elastic accepts them and then springs back to the nearest edge, and
    /// Unrestricted leaves them alone.
    /// </summary>
    [Theory]
    [InlineData(ScrollMovement.Clamped, 1.5f, 0f, 0f)]
    [InlineData(ScrollMovement.Clamped, -0.5f, 200f, 200f)]
    [InlineData(ScrollMovement.Elastic, 1.5f, -100f, 0f)]
    [InlineData(ScrollMovement.Elastic, -0.5f, 300f, 200f)]
    [InlineData(ScrollMovement.Unrestricted, 1.5f, -100f, -100f)]
    public void A_normalised_position_past_the_ends_follows_the_movement_type(ScrollMovement movement, float value, float placedY, float settledY)
    {
        using var world = new UIWorld();
        var sr = AddScrollView(world.Canvas.Transform, movement, out var content);
        world.Host.Step();

        sr.VerticalNormalizedPosition = value;
        Assert.Equal(placedY, content.AnchoredPosition.Y, 3);
        // Sixty frames give the elastic spring time to settle, so the last check describes the
        // resting place and not a point on the way.
        world.Host.Step(60);
        Assert.Equal(settledY, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_clamped_scroll_view_stops_at_its_edges_while_dragged()
    {
        using var world = new UIWorld();
        var sr = AddScrollView(world.Canvas.Transform, ScrollMovement.Clamped, out var content);
        // Without inertia the content is moved by the drag alone, so each position can be compared
        // exactly.
        sr.Inertia = false;
        world.Host.Step();
        world.MovePointer(Centre); world.Host.Step();
        world.Host.Backend.SetPointerButton(PointerButton.Primary, true); world.Host.Step();
        world.MovePointer(Centre + new Vector2(0, 150)); world.Host.Step();
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        // 400 pixels are more than the 200 there are to scroll, so the content stops at its lower
        // edge; the opposite drag stops it at 0.
        world.MovePointer(Centre + new Vector2(0, 400)); world.Host.Step();
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        world.MovePointer(Centre + new Vector2(0, -400)); world.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        world.Host.Backend.SetPointerButton(PointerButton.Primary, false); world.Host.Step();
    }

    [Fact]
    public void An_elastic_scroll_view_gives_way_past_the_edge_and_springs_back()
    {
        using var world = new UIWorld();
        var sr = AddScrollView(world.Canvas.Transform, ScrollMovement.Elastic, out var content);
        world.Host.Step();
        world.MovePointer(Centre); world.Host.Step();
        world.Host.Backend.SetPointerButton(PointerButton.Primary, true); world.Host.Step();
        world.MovePointer(Centre + new Vector2(0, -100)); world.Host.Step();
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -99f, -1f);    // resisted: less than the pointer moved
        world.Host.Backend.SetPointerButton(PointerButton.Primary, false); world.Host.Step();
        // After the release the content has to return to the edge by itself, with no further
        // input.
        world.Host.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(ScrollMovement.Unrestricted, -0.5f, 0.1f)]        // a negative rate stops the coasting at once
    [InlineData(ScrollMovement.Unrestricted, float.NaN, 0.1f)]
    [InlineData(ScrollMovement.Unrestricted, 1e30f, 0.1f)]        // above one keeps the speed instead of growing it
    [InlineData(ScrollMovement.Elastic, 0.135f, float.NaN)]        // springs back as fast as it can
    public void Odd_motion_settings_never_move_the_content_to_no_number(ScrollMovement movement, float deceleration, float elasticity)
    {
        using var world = new UIWorld();
        var sr = AddScrollView(world.Canvas.Transform, movement, out var content);
        sr.DecelerationRate = deceleration;
        sr.Elasticity = elasticity;
        world.Host.Step();
        // Places the content 50 past the top edge so that the spring has something to pull back;
        // otherwise the elasticity value might never be used.
        if (movement == ScrollMovement.Elastic) content.AnchoredPosition = new Vector2(0, -50);
        sr.Velocity = new Vector2(0, 100);
        // Many frames matter here: a speed multiplied by a huge rate in each frame would overflow
        // to infinity, and a NaN would stay once it had entered the position.
        world.Host.Step(200);
        Assert.True(float.IsFinite(content.AnchoredPosition.Y), $"content at {content.AnchoredPosition}");
        Assert.True(float.IsFinite(sr.VerticalNormalizedPosition));
        if (movement == ScrollMovement.Elastic) Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_after_a_flick_and_slows_it_down()
    {
        using var world = new UIWorld();
        var sr = AddScrollView(world.Canvas.Transform, ScrollMovement.Unrestricted, out var content);
        world.Host.Step();
        world.MovePointer(Centre); world.Host.Step();
        world.Host.Backend.SetPointerButton(PointerButton.Primary, true); world.Host.Step();
        // Spreads 60 pixels over five frames so that the view can measure a speed. A single jump
        // followed by the release would test something other than a flick.
        for (int i = 1; i <= 5; i++) { world.MovePointer(Centre + new Vector2(0, 12 * i)); world.Host.Step(); }
        world.Host.Backend.SetPointerButton(PointerButton.Primary, false); world.Host.Step();
        float released = content.AnchoredPosition.Y;
        float speed = sr.Velocity.Y;
        Assert.True(speed > 100, $"speed {speed}");
        world.Host.Step(10);
        // Coasting is shown by further travel after the release, and the slowing by a lower speed
        // ten frames later. Unrestricted movement keeps an edge from interfering with either.
        Assert.True(content.AnchoredPosition.Y > released + 5);
        Assert.True(sr.Velocity.Y < speed);
    }

    [Fact]
    public void The_scroll_wheel_moves_a_vertical_view()
    {
        using var world = new UIWorld();
        var sr = AddScrollView(world.Canvas.Transform, ScrollMovement.Clamped, out var content);
        world.Host.Step();
        world.MovePointer(Centre);
        world.Host.Backend.Scroll(new Vector2(0, -2));   // wheel towards the user: content moves up
        world.Host.Step();
        // Two notches move the content by twice the sensitivity, with the sign turned round: a
        // negative wheel delta gives a larger anchored Y.
        Assert.Equal(2 * sr.ScrollSensitivity, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state_and_swaps_sprites()
    {
        using var world = new UIWorld();
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "b", Vector2.Zero, new Vector2(100, 50));
        var button = img.SceneObject.AddComponent<Button>();
        // A fade duration of zero makes each tint final in the frame of the state change, so
        // colours can be compared exactly after one step.
        var colors = new StateColors { Highlighted = new Color(1, 0, 0, 1), Pressed = new Color(0, 1, 0, 1), FadeDuration = 0 };
        button.Colors = colors;
        world.Host.Step();
        Assert.Equal(Color.White, img.Tint);

        world.MovePointer(Centre); world.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(new Color(1, 0, 0, 1), img.Tint);
        world.Host.Backend.SetPointerButton(PointerButton.Primary, true); world.Host.Step();
        Assert.Equal(new Color(0, 1, 0, 1), img.Tint);
        // The pointer is still over the button after the release, and Selected takes precedence
        // over Highlighted.
        world.Host.Backend.SetPointerButton(PointerButton.Primary, false); world.Host.Step();
        Assert.Equal(SelectionState.Selected, button.CurrentState);

        var pressed = UIWorld.MakeSprite(4, 4);
        button.Transition = SelectionTransition.SpriteSwap;
        button.Sprites = new StateSprites { Pressed = pressed };
        // Only a pressed sprite is supplied. Pressing shows it, and releasing clears the override,
        // since the state that follows has no sprite of its own.
        world.Host.Backend.SetPointerButton(PointerButton.Primary, true); world.Host.Step();
        Assert.Same(pressed, img.ActiveSprite);
        world.Host.Backend.SetPointerButton(PointerButton.Primary, false); world.Host.Step();
        Assert.Null(img.OverrideSprite);

        // The state changes in the setter itself; no frame has to pass.
        button.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
    }
}
