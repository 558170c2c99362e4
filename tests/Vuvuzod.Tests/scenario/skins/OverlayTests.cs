/*
 * Checks the overlays: mainly the camcorder, ZNAUIOverlayDVRecorder, with its clock, blinking dot
 * and clapper board, and at the end the plain ZNAUIOverlayStatic. The first config value of
 * EnterPlay picks the camcorder's style: 0 plays the board through the animator, 2 hides the
 * board, 1000 changes nothing, and null or an empty array means static. MakeCamcorder assembles
 * the overlay while inactive and then wakes it. The styles differ in when they finish, so each
 * test checks whether events and callbacks come inside the call, a frame later or after animator
 * time.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Skins.SkinTestKit;

namespace Vuvuzod.Tests.Scenario.Skins;

[Collection(EngineCollection.Name)]
public sealed class OverlayTests : HostedTest
{
    /// <summary>
    /// Bundles the overlay with the parts whose text or active flag the tests read, so they need
    /// not reach into its private fields.
    /// </summary>
    private sealed record Camcorder(ZNAUIOverlayDVRecorder Overlay, Text Clock, SceneObject Dot, SceneObject Board, EventLog Log);

    /// <summary>A camcorder overlay with clock, dot and clapper board as saved fields, built the way a template is.</summary>
    private static Camcorder MakeCamcorder(bool withAnimator = true)
    {
        var root = new SceneObject("camcorder");
        // Kept inactive until the components and private fields are in place, because the overlay
        // must find them filled when it wakes.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        if (withAnimator) AnimatorOn(root, PlayController(0.25f, 0.25f));
        var clock = Child(root, "clock").AddComponent<Text>();
        var dot = Child(root, "dot");
        var board = Child(root, "board");
        var overlay = root.AddComponent<ZNAUIOverlayDVRecorder>();
        // Reflection does not find a base class's private fields through a derived type, so the
        // clock and dot are looked up on ZNAUIOverlayPhoneRecorder and only the board on the
        // derived overlay.
        var fields = typeof(ZNAUIOverlayPhoneRecorder);
        SetField(fields, overlay, "m_recordingTimeText", clock);
        SetField(fields, overlay, "m_playDot", dot);
        SetField(typeof(ZNAUIOverlayDVRecorder), overlay, "m_conClapperBoard", board);
        // Attached before waking, unlike in the other set-ups, so the log may hold events from
        // before the first play; tests that compare whole lists clear it first.
        var log = new EventLog().Watch(overlay);
        root.SetActive(true);
        return new Camcorder(overlay, clock, dot, board, log);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    /// <summary>
    /// The names are plain strings: renaming a field in the overlay makes GetField return null, and
    /// the tests then fail here with a null reference.
    /// </summary>
    private static void SetField(Type type, object target, string name, object value) =>
        type.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);

    [Fact]
    public void The_clock_reads_zero_after_set_up_counts_while_shown_and_stops_at_99_59_59()
    {
        var c = MakeCamcorder();
        Assert.Equal("00:00:00", c.Clock.Value);
        Assert.False(c.Dot.ActiveSelf);

        c.Overlay.EnterPlay(false, (Action?)null, [0.0]);         // plays the clapper board through the animator
        _host.Step(8);                                   // one second
        Assert.Equal("00:00:01", c.Clock.Value);
        Assert.True(c.Dot.ActiveSelf);

        // 3599 seconds is one short of an hour, 59 × 60 + 59, so it shows both lower places at
        // their highest.
        Assert.Equal("00:59:59", ZNAUIOverlayPhoneRecorder.FormatClock(3599));
        // 500000 seconds would be 138:53:20, well past the largest time shown, 99:59:59 or 359999
        // seconds. Writing the field directly saves stepping through days.
        typeof(ZNAUIOverlayPhoneRecorder).GetField("m_recordingTime", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(c.Overlay, 500000f);
        // The text is renewed by the frame, not by the field, so one step is needed before reading
        // it.
        _host.Step();
        Assert.Equal("99:59:59", c.Clock.Value);

        c.Overlay.ExitPlay(false, (Action?)null);
        // Half a second covers the 0.25 second exit and some idle time after it.
        _host.Step(4);
        Assert.Equal("99:59:59", c.Clock.Value);         // kept while exiting and idle
        Assert.False(c.Dot.ActiveSelf);
        Assert.Null(c.Overlay.DotFlashTween);
    }

    [Fact]
    public void The_record_dot_blinks_a_second_on_and_a_second_off()
    {
        var c = MakeCamcorder();
        c.Overlay.EnterPlay(true, (Action?)null, [0]);
        var seen = new List<bool>();
        for (int i = 0; i < 4 * 8; i++)
        {
            _host.Step();
            seen.Add(c.Dot.ActiveSelf);
        }
        // Eight steps make a second. Only the first seven of each are checked, which leaves out
        // the step on which the dot switches.
        Assert.All(seen.Take(7), Assert.True);
        Assert.All(seen.Skip(8).Take(7), Assert.False);
        Assert.All(seen.Skip(16).Take(7), Assert.True);
    }

    [Fact]
    public void The_static_style_enters_one_frame_later_with_both_events_and_a_second_entry_in_that_frame_counts_once()
    {
        var c = MakeCamcorder();
        var calls = new List<string>();
        Assert.True(c.Overlay.EnterPlay(false, () => calls.Add("entered"), null));
        // The second call is accepted as well, but it joins the entry already waiting: one pair of
        // events and one callback follow, not two.
        Assert.True(c.Overlay.EnterPlay(false, () => calls.Add("entered"), []));
        Assert.True(c.Overlay.IsStaticEntryPending);
        Assert.Empty(calls);
        // Cleared while the entry is pending, so the events below are those of the next frame.
        c.Log.Clear();
        _host.Step();
        Assert.Equal(["Idle>Enter", "Enter>Entered"], c.Log.Events);
        Assert.Equal(["entered"], calls);
        Assert.False(c.Dot.ActiveSelf);                   // the animator stays in Idle in this style
        Assert.True(c.Board.ActiveSelf);
        _host.Step(8);
        Assert.Equal("00:00:01", c.Clock.Value);
    }

    [Fact]
    public void A_static_entry_while_inactive_enters_at_once_since_no_frame_would_resume_it()
    {
        var c = MakeCamcorder();
        c.Overlay.SceneObject.SetActive(false);
        var calls = new List<string>();
        // The callback has run by the time the call returns, with no step in between.
        Assert.True(c.Overlay.EnterPlay(false, () => calls.Add("entered"), null));
        Assert.Equal(["entered"], calls);
        Assert.Equal(ZNAUIPlayState.Entered, c.Overlay.CurrentPlayState);
    }

    [Fact]
    public void Leaving_the_static_style_before_its_frame_cancels_the_pending_entry()
    {
        var c = MakeCamcorder();
        c.Overlay.EnterPlay(false, (Action?)null, null);
        var calls = new List<string>();
        // The exit is accepted although the overlay has not entered yet, and it completes inside
        // the call.
        Assert.True(c.Overlay.ExitPlay(false, () => calls.Add("exited")));
        Assert.Equal(["exited"], calls);
        // Three frames give a forgotten pending entry ample chance to come through after the exit.
        _host.Step(3);
        Assert.Equal(ZNAUIPlayState.Idle, c.Overlay.CurrentPlayState);
        Assert.False(c.Overlay.IsStaticEntryPending);
    }

    /// <summary>
    /// Boxed double, float, int and long are all accepted, and 2.9 selects style 2: the fraction is
    /// cut off, not rounded up to 3.
    /// </summary>
    public static TheoryData<object> StyleValues => new() { 2.0, 2f, 2, 2L, 2.9 };

    [Theory]
    [MemberData(nameof(StyleValues))]
    public void Any_number_names_the_style_and_hiding_the_board_enters_through_the_animator(object value)
    {
        var c = MakeCamcorder();
        var calls = new List<string>();
        c.Log.Clear();
        Assert.True(c.Overlay.EnterPlay(false, () => calls.Add("entered"), [value]));
        Assert.Equal(ZNAUIOverlayDVRecorder.DVRecorderStyle.HideClapperBoard, c.Overlay.CurrentStyle);
        // This style ends inside the call and raises only the end event, without the Idle>Enter of
        // the static style.
        Assert.Equal(["Enter>Entered"], c.Log.Events);
        Assert.Equal(["entered"], calls);
        Assert.False(c.Board.ActiveSelf);
        Assert.True(c.Dot.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_board_without_an_animator_completes_the_entry_itself()
    {
        var c = MakeCamcorder(withAnimator: false);
        c.Log.Clear();
        // With no animator to report back, the overlay raises the same single end event by itself.
        c.Overlay.EnterPlay(false, (Action?)null, [2]);
        Assert.Equal(ZNAUIPlayState.Entered, c.Overlay.CurrentPlayState);
        Assert.Equal(["Enter>Entered"], c.Log.Events);
    }

    [Fact]
    public void A_style_that_is_not_a_number_is_refused_with_a_logged_error()
    {
        var c = MakeCamcorder();
        var calls = new List<string>();
        c.Overlay.EnterPlay(false, () => calls.Add("first"), null);
        // The text "2" is not parsed as a number. The refusal must also leave the first, still
        // pending entry alone: its style stays Static, and its callback runs on the next frame.
        Assert.False(c.Overlay.EnterPlay(false, () => calls.Add("second"), ["2"]));
        Assert.Equal(["[ZNAUIOverlayDVRecorder] The entry style must be a number, not String"], _log.Errors);
        Assert.Equal(ZNAUIOverlayDVRecorder.DVRecorderStyle.Static, c.Overlay.CurrentStyle);
        _host.Step();
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void The_inactive_style_changes_nothing_and_a_later_exit_is_refused()
    {
        var c = MakeCamcorder();
        c.Log.Clear();
        // The call returns true although nothing is played. The state remains Idle, which is why
        // the exit below is refused.
        Assert.True(c.Overlay.EnterPlay(false, (Action?)null, [1000]));
        _host.Step(4);
        Assert.Empty(c.Log.Events);
        Assert.Equal(ZNAUIPlayState.Idle, c.Overlay.CurrentPlayState);
        Assert.False(c.Overlay.ExitPlay(false, (Action?)null));
    }

    [Fact]
    public void The_static_overlay_raises_both_events_on_every_enter_and_exit()
    {
        var obj = new SceneObject("static");
        var overlay = obj.AddComponent<ZNAUIOverlayStatic>();
        var log = new EventLog().Watch(overlay);
        var calls = new List<string>();
        Assert.True(overlay.EnterPlay(false, () => calls.Add("in"), null));
        // This overlay accepts an enter even when already entered, and the events start from Idle
        // again instead of from the actual state.
        Assert.True(overlay.EnterPlay(false, () => calls.Add("in again"), null));
        Assert.Equal(["Idle>Enter", "Enter>Entered", "Idle>Enter", "Enter>Entered"], log.Events);
        Assert.Equal(["in", "in again"], calls);
        Assert.True(overlay.ExitPlay(false, () => calls.Add("out")));
        // The two enters left four events in the log; the exit's pair comes after them.
        Assert.Equal(["Entered>Exit", "Exit>Idle"], log.Events.Skip(4));
        Assert.Equal("out", calls[^1]);
    }
}
