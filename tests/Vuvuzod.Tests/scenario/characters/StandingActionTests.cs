/*
 * Tests the fade, move and zoom actions by running them directly on the single slot of a
 * StandingWorld. Place puts a still picture to rest at a chosen x, an action is created for
 * entering or leaving, and Run steps frames until its callback comes and answers the time taken.
 * The move tests also vary the stage width through SetStageWidth, because the end points and
 * therefore the durations are derived from it. Prepare sets an action's start state and comes
 * before DoAction where that state matters.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Characters.StandingWorld;
using Enter = Vuvuzod.Scenario.Script.ZNAStanding.EnterStyle;
using Exit = Vuvuzod.Scenario.Script.ZNAStanding.ExitStyle;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The fade, move and zoom actions on a slot: start states, durations, ends, stopping, and the stage they measure.</summary>
[Collection(EngineCollection.Name)]
public sealed class StandingActionTests : IDisposable
{
    private readonly StandingWorld w = new(slots: 1);

    public void Dispose() => w.Dispose();

    private ZNAStandingCtrl Slot => w.Slots[0];

    /// <summary>
    /// Goes through exit, prepare and enter in the order the slot expects. The x is the standing's
    /// offset, so it moves the slot itself, while the actions move the Container inside it.
    /// </summary>
    private void Place(float x)
    {
        var s = Still(w.Sprite("a"));
        s.offset = new Vector2(x, 0f);
        Slot.ExitStanding(s, null);
        Slot.PrepareEnterStanding(s, false);
        Slot.EnterStanding(null, null);
    }

    /// <summary>Runs <paramref name="action"/> to its end, answering the seconds it took (whole frames).</summary>
    private float Run(IZNAStandingEnterExitAction action, bool prepare = true)
    {
        if (prepare) action.Prepare();
        bool ended = false;
        action.DoAction(() => ended = true);
        int frames = 0;
        while (!ended && frames < 1000) { w.Step(); frames++; }
        Assert.True(ended, "the action never ended");
        Assert.False(action.IsDoingAction);
        return frames * Frame;
    }

    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 1f, 0f)]
    public void A_fade_runs_the_slots_alpha_over_three_tenths_of_a_second(bool fadeIn, float from, float to)
    {
        Place(0f);
        var fade = fadeIn ? new ZNAStandingEnterExitFade().InitAsEnter(Enter.FadeIn, Slot) : new ZNAStandingEnterExitFade().InitAsExit(Exit.FadeOut, Slot);
        // Prepared here to read the start alpha, and once more inside Run; preparing twice must
        // not change the outcome.
        fade.Prepare();
        Assert.Equal(from, Slot.Alpha);
        Assert.False(fade.IsReplayableOnSameStanding);
        float t = Run(fade);
        // The range around 0.3 s leaves room for the time being counted in whole frames.
        Assert.InRange(t, 0.29f, 0.32f);
        Assert.Equal(to, Slot.Alpha);
    }

    [Fact]
    public void Stopping_a_running_fade_jumps_to_its_end_and_calls_back_inside_the_stop()
    {
        Place(0f);
        var fade = new ZNAStandingEnterExitFade().InitAsExit(Exit.FadeOut, Slot);
        int ended = 0;
        fade.DoAction(() => ended++);
        // Two frames are well inside the 0.3 s fade, so the stop has a running action to end.
        w.Step(2);
        Assert.True(fade.IsDoingAction);
        fade.Stop();
        Assert.Equal((1, 0f, false), (ended, Slot.Alpha, fade.IsDoingAction));
        // Runs past the fade's natural end, where a leftover timer would call back a second time.
        w.Seconds(1f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void An_action_whose_slot_is_gone_ends_at_once()
    {
        var fade = new ZNAStandingEnterExitFade().InitAsEnter(Enter.FadeIn, Slot);
        var zoom = new ZNAStandingEnterExitZoom().InitAsEnter(Enter.ZoomIn, Slot);
        // The slot goes after the actions were bound to it, so they hold a destroyed object when
        // they start. Both callbacks must come inside DoAction, as no frame is stepped; otherwise
        // whoever waits for them would wait forever.
        EngineObject.DestroyImmediate(Slot.SceneObject);
        int ended = 0;
        fade.DoAction(() => ended++);
        zoom.DoAction(() => ended++);
        Assert.Equal(2, ended);
        Assert.False(fade.IsDoingAction);
    }

    [Fact]
    public void A_zoom_exit_of_a_standing_that_stays_starts_zoomed_in_even_from_neutral()
    {
        Place(0f);
        var zoom = new ZNAStandingEnterExitZoom().InitAsExit(Exit.ZoomOut, Slot);
        Assert.True(zoom.IsReplayableOnSameStanding);
        // Started without Prepare on a container at rest, so DoAction itself has to set the
        // zoomed-in start.
        zoom.DoAction(null);
        Assert.Equal(ZNAStandingTransformSnapshot.ZOOMED_IN.scale, Slot.Container!.LocalScale);
        Assert.Equal(ZNAStandingTransformSnapshot.ZOOMED_IN.position, Slot.Container.LocalPosition);
        // Slightly more than the 0.8 s a zoom lasts.
        w.Seconds(0.85f);
        Assert.Equal(Vector3.One, Slot.Container.LocalScale);
        Assert.Equal(Vector3.Zero, Slot.Container.LocalPosition);
    }

    [Fact]
    public void A_zoom_in_reads_the_zoomed_placement_at_every_run()
    {
        Place(0f);
        var zoom = new ZNAStandingEnterExitZoom().InitAsEnter(Enter.ZoomIn, Slot);
        // The zoomed placement is a static value seen by other tests, so it is put back in the
        // finally block even when an assertion fails.
        var saved = ZNAStandingTransformSnapshot.ZOOMED_IN;
        try
        {
            // Changed after the action was created; a placement copied at creation would end at
            // the old position and scale.
            ZNAStandingTransformSnapshot.ZOOMED_IN = new ZNAStandingTransformSnapshot { position = new Vector3(0f, -2f, 0f), scale = new Vector3(2f, 2f, 1f) };
            float t = Run(zoom);
            Assert.InRange(t, 0.79f, 0.82f);
            Assert.Equal(new Vector3(2f, 2f, 1f), Slot.Container!.LocalScale);
            Assert.Equal(new Vector3(0f, -2f, 0f), Slot.Container.LocalPosition);
        }
        finally { ZNAStandingTransformSnapshot.ZOOMED_IN = saved; }
    }

    [Fact]
    public void A_stage_twenty_units_wide_puts_the_edges_at_minus_and_plus_twenty_four()
    {
        var move = (ZNAStandingEnterExitMove)new ZNAStandingEnterExitMove().InitAsEnter(Enter.MoveInFromRight, Slot);
        // The end points lie at 1.2 times the stage width on either side: 1.2 × 20 = 24.
        Assert.Equal((-24f, 24f), (move.m_leftEndPointX, move.m_rightEndPointX));
        Assert.True(move.IsReplayableOnSameStanding);
    }

    [Fact]
    public void Without_a_stage_the_edges_are_ten_units_out_with_one_line_per_edge()
    {
        SetStageWidth(null);
        var move = (ZNAStandingEnterExitMove)new ZNAStandingEnterExitMove().InitAsExit(Exit.MoveOutToLeft, Slot);
        Assert.Equal((-10f, 10f), (move.m_leftEndPointX, move.m_rightEndPointX));
        Assert.Equal(["[ZNAStandingEnterExitMove] Missing stage", "[ZNAStandingEnterExitMove] Missing stage"], w.Errors);
    }

    /// <summary>
    /// The time is the distance to travel divided by the distance from edge to centre, here 24.
    /// Resting at 0 gives 24/24 = 1 s; resting at 5 gives 19/24 = 0.79 s from the right and 29/24 =
    /// 1.21 s from the left.
    /// </summary>
    [Theory]
    [InlineData(0f, Enter.MoveInFromRight, 1.0f)]
    [InlineData(5f, Enter.MoveInFromRight, 0.95f / 1.2f)]
    [InlineData(5f, Enter.MoveInFromLeft, 1.45f / 1.2f)]
    public void A_move_in_takes_the_share_of_a_second_its_way_is_of_the_way_from_the_edge_to_the_centre(float restX, Enter style, float seconds)
    {
        Place(restX);
        var move = new ZNAStandingEnterExitMove().InitAsEnter(style, Slot);
        move.Prepare();
        // The world position is compared, not the local one, because the edge belongs to the stage
        // and must not shift with the slot's offset.
        Assert.Equal(style == Enter.MoveInFromRight ? 24f : -24f, Slot.Container!.Position.X, 3);
        float t = Run(move, prepare: false);
        Assert.InRange(t, seconds - 0.01f, seconds + Frame + 0.01f);
        Assert.Equal(restX, Slot.Container.Position.X, 3);
    }

    [Fact]
    public void A_move_out_ends_beyond_the_edge_it_goes_to()
    {
        // From -5 to the right edge at 24 is 29 units, so 29/24 = 1.21 s.
        Place(-5f);
        var move = new ZNAStandingEnterExitMove().InitAsExit(Exit.MoveOutToRight, Slot);
        float t = Run(move);
        Assert.InRange(t, 1.45f / 1.2f - 0.01f, 1.45f / 1.2f + Frame + 0.01f);
        Assert.Equal(24f, Slot.Container!.Position.X, 3);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain test
    /// for a width of zero or less lets it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_stage_of_no_width_counts_as_no_stage_and_a_move_still_ends(float width)
    {
        SetStageWidth(width);
        Place(0f);
        var move = (ZNAStandingEnterExitMove)new ZNAStandingEnterExitMove().InitAsEnter(Enter.MoveInFromLeft, Slot);
        Assert.Equal((-10f, 10f), (move.m_leftEndPointX, move.m_rightEndPointX));
        float t = Run(move);
        // The fallback edge is 10 units out, and 10/10 makes one second again.
        Assert.InRange(t, 0.99f, 1.02f);
        Assert.Equal(0f, Slot.Container!.Position.X, 3);
    }

    [Fact]
    public void A_move_made_before_the_stage_knew_its_size_takes_the_size_at_play_time()
    {
        SetStageWidth(0f);
        var move = new ZNAStandingEnterExitMove().InitAsEnter(Enter.MoveInFromRight, Slot);
        // The width changes between creation and Prepare, so the start must be 1.2 × 10 = 12 and
        // not the 10 that held when the action was made.
        SetStageWidth(10f);
        Place(0f);
        move.Prepare();
        Assert.Equal(12f, Slot.Container!.Position.X, 3);
        float t = Run(move, prepare: false);
        Assert.InRange(t, 0.99f, 1.02f);
    }
}
