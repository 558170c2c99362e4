/*
 * Drives widgets with simulated pointer and key input and checks what reaches their C# and Lua
 * listeners. A test places a widget on the canvas, lets one frame lay it out, moves the pointer
 * over it, and then presses, drags or releases while stepping frames. The back key tests go
 * through a replaced exit hook, which counts how often the key press ends at the exit dialog
 * instead of a button. The time scale and that hook are static, so whatever changes them must put
 * them back for later tests.
 */
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>Pointer events to Lua, long presses and the back key.</summary>
[Collection(EngineCollection.Name)]
public sealed class InputWidgetTests : IDisposable
{
    // Frames of 1/8 s: a 2 s press is 16 frames.
    private readonly WidgetWorld m_world = new(frameTime: 0.125);
    private readonly LuaState m_lua = new();

    public void Dispose()
    {
        // Static state: the paused-game test leaves it at 0, which would stop scaled time for
        // later tests.
        GameTime.TimeScale = 1f;
        m_world.Dispose();
        m_lua.Dispose();
    }

    /// <summary>
    /// Puts the component on an object that also has an image, which gives pointer rays a graphic
    /// to hit. The size is that of the hit area, centred on the position.
    /// </summary>
    private T Target<T>(string name, Vector2 position, Vector2 size) where T : Component
    {
        var image = m_world.Add<Image>(name, position, size);
        var target = image.SceneObject.AddComponent<T>();
        // Laid out once, so pointer rays find it from the next frame on.
        m_world.Host.Step();
        return target;
    }

    // The canvas lays out in screen pixels around its centre (640, 360).
    private static Vector2 Screen(Vector2 position) => new Vector2(640, 360) + position;

    /// <summary>
    /// Creates a press observer and records each report with its unscaled time. Without a delay the
    /// observer keeps its own default, which the long press test finds to be two seconds.
    /// </summary>
    private (ZNLUIPressObserver Observer, List<(bool Pressed, double At)> Reports) Observed(float? delay = null)
    {
        var observer = Target<ZNLUIPressObserver>("hold", Vector2.Zero, new Vector2(200, 100));
        if (delay is { } d) observer.PressDelay = d;
        var reports = new List<(bool, double)>();
        // Unscaled time keeps running when the time scale is 0, so reports can be timed in a
        // paused game.
        observer.AddListener((o, pressed) => { Assert.Same(observer, o); reports.Add((pressed, GameTime.UnscaledTime)); });
        return (observer, reports);
    }

    [Fact]
    public void A_short_press_reports_only_its_release_and_Lua_hears_that_it_was_a_click()
    {
        var (observer, reports) = Observed();
        observer.AddLuaListener(m_lua.DoString<LuaFunction>("return function(o, pressed, clicked) last = tostring(pressed) .. ' ' .. tostring(clicked) end"));
        m_world.MovePointer(Screen(Vector2.Zero));
        m_world.Host.Step();
        m_world.Press(true);
        // Seven frames are 0.875 s, well short of the two second delay, so no report for a held
        // press may appear.
        m_world.Host.Step(7);
        m_world.Press(false);
        Assert.Equal([false], reports.Select(r => r.Pressed));
        // The first value is the pressed state, the second tells whether the press was short
        // enough to count as a click.
        Assert.Equal("false true", m_lua.GetGlobal<string>("last"));
        Assert.False(observer.IsPressing);
    }

    [Fact]
    public void A_long_press_reports_after_two_seconds_of_real_time_even_with_the_game_paused_and_again_on_release()
    {
        var (observer, reports) = Observed();
        observer.AddLuaListener(m_lua.DoString<LuaFunction>("return function(o, pressed, clicked) calls = (calls or '') .. tostring(pressed) .. '/' .. tostring(clicked) .. ' ' end"));
        // With scaled time standing still, a delay counted in game time would never run out.
        GameTime.TimeScale = 0f;
        m_world.MovePointer(Screen(Vector2.Zero));
        m_world.Host.Step();
        m_world.Press(true);
        double downAt = GameTime.UnscaledTime;
        // 23 frames are 2.875 s, enough to pass the delay at frame 16 and still be holding
        // afterwards.
        m_world.Host.Step(23);
        m_world.Press(false);
        Assert.Equal([true, false], reports.Select(r => r.Pressed));
        // The delay is checked once a frame, so the report may come up to one frame (0.125 s)
        // late; 1e-6 allows for rounding.
        Assert.InRange(reports[0].At - downAt, 2.0, 2.0 + 0.125 + 1e-6);
        // The release after a long press is not a click, so its second value is false as well.
        Assert.Equal("true/false false/false ", m_lua.GetGlobal<string>("calls"));
    }

    [Fact]
    public void Hovering_does_not_press_and_entering_before_pressing_makes_one_press()
    {
        var (_, reports) = Observed();
        m_world.MovePointer(Screen(new Vector2(400, 0)));
        m_world.Host.Step();
        m_world.MovePointer(Screen(Vector2.Zero));
        // Three seconds of hovering, longer than the delay, so a press wrongly begun on entering
        // would have reported by now.
        m_world.Host.Step(24);
        Assert.Empty(reports);
        m_world.Press(true);
        // 17 frames are 2.125 s, just past the delay. A single true and false pair shows that
        // entering and pressing did not start two presses.
        m_world.Host.Step(17);
        m_world.Press(false);
        Assert.Equal([true, false], reports.Select(r => r.Pressed));
    }

    [Fact]
    public void Sliding_off_the_object_ends_the_press_and_disabling_ends_it_too()
    {
        var (observer, reports) = Observed();
        m_world.MovePointer(Screen(Vector2.Zero));
        m_world.Host.Step();
        m_world.Press(true);
        m_world.MovePointer(Screen(new Vector2(400, 0)));
        m_world.Host.Step();
        Assert.Equal([false], reports.Select(r => r.Pressed));
        // The press already ended when the pointer slid off, so this release reports nothing;
        // otherwise the list below would hold three entries.
        m_world.Press(false);

        m_world.MovePointer(Screen(Vector2.Zero));
        m_world.Press(true);
        // Ends the press inside the setter: the report is expected without another frame.
        observer.Enabled = false;
        Assert.Equal([false, false], reports.Select(r => r.Pressed));
    }

    [Fact]
    public void A_negative_delay_reads_back_as_zero_and_reports_on_the_next_frame()
    {
        var (observer, reports) = Observed(delay: -1f);
        // The negative value is clamped when it is set, so readers of the property see 0 rather
        // than -1.
        Assert.Equal(0f, observer.PressDelay);
        m_world.MovePointer(Screen(Vector2.Zero));
        m_world.Host.Step();
        m_world.Press(true);
        // Reported after the press began, from the delay routine, not inside the pointer event.
        Assert.Equal([true], reports.Select(r => r.Pressed));
        m_world.Press(false);
        Assert.Equal([true, false], reports.Select(r => r.Pressed));
    }

    [Fact]
    public void The_pointer_listener_hands_each_kind_of_event_to_Lua_as_its_number()
    {
        var listener = Target<ZNLUIPointerListener>("area", Vector2.Zero, new Vector2(200, 100));
        var old = m_lua.DoString<LuaFunction>("return function() end");
        listener.AddLuaListener(old);
        listener.AddLuaListener(m_lua.DoString<LuaFunction>(
            "events = {} return function(l, kind, data) events[#events + 1] = kind; same = (l ~= nil) end"));
        // Adding a second listener replaces the first and releases its Lua function, so a caller
        // must not use the old one again.
        Assert.True(old.IsReleased);
        m_world.MovePointer(Screen(Vector2.Zero));
        m_world.Host.Step();
        m_world.Press(true);
        // Moving while the button is down starts the drag. Both drag positions stay within the 200
        // wide area, so the release still counts as a click.
        m_world.MovePointer(Screen(new Vector2(30, 0)));
        m_world.Host.Step();
        m_world.MovePointer(Screen(new Vector2(60, 0)));
        m_world.Host.Step();
        m_world.Press(false);
        m_world.MovePointer(Screen(new Vector2(500, 0)));
        m_world.Host.Step();
        using var events = m_lua.GetTable("events")!;
        // Enter, down, begin drag, drag, up, click (released on the object), end drag, exit: all eight kinds.
        Assert.Equal(new double[] { 0, 2, 6, 5, 3, 4, 7, 1 }, events.ToArray<double>().Distinct());
        // Fetched before clearing, because the property is null afterwards and the release could
        // not be checked.
        var held = listener.LuaListener!;
        listener.ClearLuaListener();
        Assert.True(held.IsReleased);
        Assert.Null(listener.LuaListener);
    }

    /// <summary>
    /// Makes a button and a back key listener bound to it. The listener sits on its own object
    /// outside the canvas, so it has to judge reachability by the button. Passing one list to
    /// several calls shows which buttons were clicked and in what order.
    /// </summary>
    private (ZNLUIAndroidBackBtnListener Listener, Button Button, List<string> Clicks) BackButton(string name, Vector2 position, List<string>? clicks = null)
    {
        var button = Target<Button>(name, position, new Vector2(120, 60));
        clicks ??= new List<string>();
        var log = clicks;
        button.OnClick.AddListener(() => log.Add(name));
        var listener = new SceneObject(name + " back").AddComponent<ZNLUIAndroidBackBtnListener>();
        listener.m_button = button;
        return (listener, button, clicks);
    }

    /// <summary>
    /// Counts the calls to the exit hook while the action runs. The former hook is restored in the
    /// finally block, so a failing action does not leave the counter installed.
    /// </summary>
    private static int ExitRequests(Action act)
    {
        int n = 0;
        var before = PlatformHooks.ExitGame;
        PlatformHooks.ExitGame = () => n++;
        try { act(); }
        finally { PlatformHooks.ExitGame = before; }
        return n;
    }

    private void TapBack()
    {
        // The key is only queued here; the listeners see it in the frame that follows.
        m_world.Host.Backend.TapKey(Key.Escape);
        m_world.Host.Step();
    }

    [Fact]
    public void The_back_key_presses_the_bound_button_when_it_can_be_reached()
    {
        var (_, button, clicks) = BackButton("close", new Vector2(300, 200));
        Assert.Equal(0, ExitRequests(TapBack));
        Assert.Equal(["close"], clicks);
        // The back key also selects the button in the event system, as a pointer press would.
        Assert.Same(button.SceneObject, m_world.Events!.SelectedObject);
    }

    [Fact]
    public void A_shield_or_a_cover_over_the_button_sends_the_back_key_to_the_exit_dialog()
    {
        var (_, _, clicks) = BackButton("close", new Vector2(300, 200));
        // The shield is tiny and far from the button, so it blocks by being present under this
        // name, not by covering anything.
        var shield = m_world.Add<Image>(ZNLUIAndroidBackBtnListener.UIShieldName, new Vector2(-500, -300), new Vector2(10, 10));
        shield.SceneObject.AddComponent<UIRaycaster>();
        m_world.Host.Step();
        Assert.Equal(1, ExitRequests(TapBack));
        Assert.Empty(clicks);
        // Switched off first, so that the second exit request can only come from the dialog.
        shield.SceneObject.SetActive(false);
        m_world.Host.Step();

        // A dialog drawn over the button's centre.
        m_world.Add<Image>("dialog", new Vector2(300, 200), new Vector2(400, 300));
        m_world.Host.Step();
        Assert.Equal(1, ExitRequests(TapBack));
        Assert.Empty(clicks);
    }

    [Fact]
    public void One_back_key_press_is_handled_once_by_the_newest_listener_whose_button_is_reachable()
    {
        var clicks = new List<string>();
        BackButton("screen", new Vector2(-300, 200), clicks);
        m_world.Host.Step();
        // The buttons lie 600 pixels apart and both can be reached, so only the age of the
        // listeners decides. A second entry in the list would mean the same key press was handled
        // twice.
        BackButton("popup", new Vector2(300, 200), clicks);
        m_world.Host.Step();
        Assert.Equal(0, ExitRequests(TapBack));
        Assert.Equal(["popup"], clicks);
    }

    [Fact]
    public void Without_a_publisher_SDK_the_exit_dialog_that_cannot_be_shown_is_logged()
    {
        var before = PlatformHooks.ExitGame;
        PlatformHooks.ExitGame = null;
        try
        {
            // No button is bound, so the key goes straight to the exit request, which finds no
            // hook and logs the error.
            new SceneObject("back").AddComponent<ZNLUIAndroidBackBtnListener>();
            using var log = Vuvuzod.Tests.Core.LogCapture.Start();
            TapBack();
            Assert.Contains("[ZNLUIAndroidBackBtnListener] the back key asks for the exit dialog, but no publisher SDK offers one", log.Errors);
        }
        finally { PlatformHooks.ExitGame = before; }
    }

    [Fact]
    public void A_listener_without_a_canvas_over_its_button_always_leads_to_the_exit_dialog()
    {
        // The button has no canvas above it, so it cannot be reached by a pointer ray and the
        // listener falls back to the exit dialog.
        var button = new SceneObject("loose").AddComponent<Button>();
        var listener = new SceneObject("back").AddComponent<ZNLUIAndroidBackBtnListener>();
        listener.m_button = button;
        Assert.Equal(1, ExitRequests(TapBack));
    }
}
