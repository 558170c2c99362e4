/*
 * Follows which stage slot holds which standing as one section replaces another. A switch has an
 * order: ExitStandings matches the new section against the slots and starts the exits,
 * PrepareEnterStandings fills the slots, and EnterStandings starts the entries and reports their
 * end. The Switch helper covers a whole change, while tests that need the state in between make
 * the calls themselves. The first argument of Section is the main speaker's position in the list,
 * with -1 for none and -2 for the protagonist, who stands in a separate frame.
 */
using System.Numerics;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Characters.StandingWorld;
using Enter = Vuvuzod.Scenario.Script.ZNAStanding.EnterStyle;
using Exit = Vuvuzod.Scenario.Script.ZNAStanding.ExitStyle;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>Which slot shows which standing across sections: staying, entering, leaving, changing place, the protagonist.</summary>
[Collection(EngineCollection.Name)]
public sealed class SlotAssignmentTests : IDisposable
{
    /// <summary>
    /// Three slots are enough to have one staying, one entering and one left empty, and few enough
    /// to overflow with a fourth standing.
    /// </summary>
    private readonly StandingWorld w = new(slots: 3);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A list position is not a slot number. In the second section B is entry 0 and C entry 1, yet
    /// B keeps slot 1 and C goes to slot 0.
    /// </summary>
    [Fact]
    public void A_character_who_stays_keeps_its_slot_and_a_newcomer_takes_the_lowest_free_one()
    {
        var (a, b, c) = (w.Sprite("a"), w.Sprite("b"), w.Sprite("c"));
        w.Switch(Section(-1, Still(a), Still(b)));
        Assert.Equal(["a", "b", null], w.Shown.Select(Name));

        var next = Section(-1, Still(b), Still(c));
        // The exit step already decides the assignment and leaves it in StandingSwitchMap, keyed
        // by slot number; the prepare step uses it up and empties it.
        w.Container.ExitStandings(next, false, null);
        // B stays in slot 1; C takes slot 0, towards which A leaves.
        Assert.Equal((next.standings![1], next.standings[0]), (w.Container.StandingSwitchMap[0], w.Container.StandingSwitchMap[1]));
        w.Container.PrepareEnterStandings(next);
        Assert.Equal(["c", "b", null], w.Shown.Select(Name));
        // Although B stays, its slot now refers to the new section's entry, so later reads see the
        // new section's settings and not the old ones.
        Assert.Same(next.standings[0], w.Slots[1].Standing);
        Assert.Empty(w.Container.StandingSwitchMap);
    }

    /// <summary>
    /// A null entry still counts, so C lands in slot 1 and not in the lowest free slot 0.
    /// </summary>
    [Fact]
    public void A_null_entry_takes_a_slot_number_and_leaves_that_slot_empty()
    {
        var c = w.Sprite("c");
        w.Switch(Section(-1, null, Still(c)));
        Assert.Equal([null, "c", null], w.Shown.Select(Name));
        Assert.Null(w.Slots[0].ActiveSimpleSpriteRenderer!.Sprite);
        Assert.True(w.Slots[1].SceneObject.ActiveSelf);
        Assert.Equal("c", w.Slots[1].ActiveSimpleSpriteRenderer!.Sprite!.Name);
    }

    [Fact]
    public void A_forced_exit_places_entry_k_in_slot_k_and_the_pool_carries_the_model_across()
    {
        var (a, bModel) = (w.Sprite("a"), TestStandingModel.Template("bird"));
        var c = w.Sprite("c");
        w.Switch(Section(-1, Still(a), Model(bModel)));
        var bInstance = (TestStandingModel)w.Slots[1].OwnLive2DCubism!;

        // Unforced, the bird would count as staying and keep slot 1. Forcing drops the matching,
        // so entry 0 goes to slot 0 and entry 1 to slot 1.
        w.Switch(Section(-1, Model(bModel), Still(c)), force: true);
        Assert.Equal(["bird", "c", null], w.Shown.Select(Name));
        // Slot 1 gave its model back to the pool before slot 0 asked for one: the same instance moved over.
        Assert.Same(bInstance, w.Slots[0].OwnLive2DCubism);
        Assert.Null(w.Slots[1].OwnLive2DCubism);
    }

    /// <summary>
    /// Slots run from 0 to 2, so the entry with index 3 is left out with a logged message, and the
    /// switch still reports both its exit and its entry.
    /// </summary>
    [Fact]
    public void A_section_with_more_standings_than_slots_shows_what_fits_and_says_so()
    {
        var s = Enumerable.Range(0, 4).Select(i => Still(w.Sprite("s" + i))).ToArray();
        var (exited, entered) = w.Switch(Section(-1, s));
        Assert.True(exited);
        Assert.True(entered);
        Assert.Equal(["s0", "s1", "s2"], w.Shown.Select(Name));
        Assert.Contains("[ZNAStage] No more standing ctrl for index : 3", w.Errors);
    }

    /// <summary>
    /// The false return means there is nothing to wait for, and the callback has already run by
    /// then. A caller must therefore be ready for the report before it has the return value.
    /// </summary>
    [Fact]
    public void With_nothing_on_stage_the_exit_reports_before_it_returns()
    {
        int calls = 0;
        Assert.False(w.Container.ExitStandings(Section(-1, Still(w.Sprite("a"))), false, () => calls++));
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The fade lasts longer than 0.2 and at most 0.35 seconds, as the two checks around its end
    /// show. The true return announces that the report comes later.
    /// </summary>
    [Fact]
    public void A_standing_without_exit_style_leaves_at_once_while_a_fade_holds_the_report_until_it_ends()
    {
        var (a, b) = (w.Sprite("a"), w.Sprite("b"));
        w.Switch(Section(-1, Still(a), Still(b, exit: Exit.FadeOut)));
        int calls = 0;
        Assert.True(w.Container.ExitStandings(Section(-1), false, () => calls++));
        // Slot 0 is emptied within the call, without waiting for the fade that is still running in
        // slot 1.
        Assert.Null(w.Slots[0].Standing);
        Assert.False(w.Slots[0].SceneObject.ActiveSelf);
        Assert.Equal(0, calls);
        Assert.True(w.Container.IsAnyStandingExiting);
        w.Seconds(0.2f);
        Assert.Equal(0, calls);
        w.Seconds(0.15f);
        Assert.Equal(1, calls);
        Assert.False(w.Container.IsAnyStandingExiting);
        Assert.Null(w.Slots[1].Standing);
    }

    /// <summary>
    /// With no main speaker there is no entry to wait for, so the report comes within the call even
    /// though A fades in. With the protagonist as speaker, the container stays silent and leaves
    /// the report to the frame.
    /// </summary>
    [Fact]
    public void The_entry_report_comes_at_once_without_main_speaker_and_never_from_the_container_for_the_protagonist()
    {
        var a = w.Sprite("a");
        var none = Section(-1, Still(a, enter: Enter.FadeIn));
        w.Container.ExitStandings(none, false, null);
        w.Container.PrepareEnterStandings(none);
        bool? reported = null;
        w.Container.EnterStandings(none, v => reported = v);
        Assert.True(reported);
        Assert.True(w.Container.IsStandingEntered);

        var protagonist = Section(-2, Still(a, enter: Enter.FadeIn));
        protagonist.protagonistStanding = Still(w.Sprite("mira"), index: -2);
        w.Container.ExitStandings(protagonist, false, null);
        w.Container.PrepareEnterStandings(protagonist);
        // Clearing the earlier value is needed for the final null check to mean that no second
        // report arrived.
        reported = null;
        w.Container.EnterStandings(protagonist, v => reported = v);
        // A second is well beyond the length of the fade, so a late report would have shown up by
        // now.
        w.Seconds(1f);
        Assert.Null(reported);
        Assert.False(w.Container.IsStandingEntered);
    }

    /// <summary>
    /// Only the speaker's fade holds the report back. The speaker is entry 1 and, on an empty
    /// stage, also takes slot 1.
    /// </summary>
    [Fact]
    public void The_main_speakers_entry_is_reported_once_its_fade_has_ended()
    {
        var (a, b) = (w.Sprite("a"), w.Sprite("b"));
        var s = Section(1, Still(a), Still(b, enter: Enter.FadeIn));
        w.Container.ExitStandings(s, false, null);
        w.Container.PrepareEnterStandings(s);
        int calls = 0;
        bool? value = null;
        w.Container.EnterStandings(s, v => { calls++; value = v; });
        Assert.Same(w.Slots[1], w.Container.MainSpeakerStandingCtrl);
        Assert.Equal(0, calls);
        w.Seconds(0.35f);
        Assert.Equal((1, (bool?)true), (calls, value));
        // The extra second would catch a second report after the first.
        w.Seconds(1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The size is halved around the centre, giving x from -4.8 to 4.8 and a top at 7.2. The bottom
    /// goes 8.5 below -7.2, to -15.7, so the height is 22.9 and the centre lies at (7.2 - 15.7) / 2
    /// = -4.25.
    /// </summary>
    [Fact]
    public void The_region_fits_the_stage_with_its_bottom_edge_lowered()
    {
        w.Container.AdjustRegion(9.6f, 14.4f);
        var r = w.Container.StandingLocalRegion;
        Assert.Equal(-4.8f, r.XMin, 4);
        Assert.Equal(4.8f, r.XMax, 4);
        Assert.Equal(-15.7f, r.YMin, 4);
        Assert.Equal(7.2f, r.YMax, 4);
        var anchor = w.Stage.Transform.Find("Standings/PosAnchor")!;
        Assert.Equal(new Vector3(0f, -4.25f, 0f), anchor.LocalPosition);
        var root = w.Stage.Transform.Find("Standings/PosAnchor/AccAnchor/OffsetAnchor/StandingRoot")!;
        // The scale follows the lowered region's height, 22.9, and not the 14.4 passed in; it is
        // the same on both axes, so the figures are not distorted.
        Assert.Equal(22.9f / 40.12f, root.LocalScale.X, 5);
        Assert.Equal(root.LocalScale.X, root.LocalScale.Y);
        Assert.Equal(new Vector2(9.6f, 22.9f), w.Container.StandingRegionSize);
        Assert.Equal(new Vector2(0f, -4.25f), w.Container.StandingRegionCenter);
    }

    /// <summary>
    /// Five sections in a row: characters stay (keeping slot and model), enter, leave, change place (same
    /// character at another offset) and the protagonist comes and goes in the frame.
    /// </summary>
    [Fact]
    public void A_run_of_sections_keeps_each_staying_character_in_its_slot_with_its_model()
    {
        var tobi = TestStandingModel.Template("tobi");
        var heron = TestStandingModel.Template("heron");
        var reed = w.Sprite("reed");
        var mira = TestStandingModel.Template("mira");

        // 1: Tobi alone.
        w.Switch(Section(0, Model(tobi)));
        // Kept for the later sections: the same instance must still be in slot 0 after the heron's
        // arrival and after the change of place.
        var tobiModel = w.Slots[0].OwnLive2DCubism;
        Assert.Equal(["tobi", null, null], w.Shown.Select(Name));

        // 2: the heron comes in before Tobi in the list; Tobi stays in slot 0, the heron takes slot 1.
        w.Switch(Section(1, Model(heron), Model(tobi)));
        Assert.Equal(["tobi", "heron", null], w.Shown.Select(Name));
        Assert.Same(tobiModel, w.Slots[0].OwnLive2DCubism);

        // 3: Tobi changes place; a still prop comes in; the heron stays.
        var moved = Model(tobi);
        // A different offset does not make Tobi a newcomer: he keeps slot and model, and only the
        // slot's position moves to x = 3.
        moved.offset = new Vector2(3f, 0f);
        w.Switch(Section(0, moved, Still(reed), Model(heron)));
        Assert.Equal(["tobi", "heron", "reed"], w.Shown.Select(Name));
        Assert.Same(tobiModel, w.Slots[0].OwnLive2DCubism);
        Assert.Equal(new Vector3(3f, 0f, 0f), w.Slots[0].Transform.LocalPosition);

        // 4: Tobi leaves; the protagonist speaks from the frame.
        var four = Section(-2, Model(heron), Still(reed));
        four.protagonistStanding = Model(mira, index: -2);
        // Container and frame go through the same phases side by side: both exits, then both
        // preparations, then both entries.
        w.Container.ExitStandings(four, false, null);
        w.Frame_.ExitStanding(four, null);
        w.Container.PrepareEnterStandings(four);
        w.Frame_.PrepareEnterStanding(four);
        bool? fromFrame = null;
        w.Frame_.EnterStanding(four, v => fromFrame = v);
        w.Container.EnterStandings(four, _ => { });
        // The protagonist's entry is reported within the call, by the frame and not by the
        // container, whose callback is ignored here.
        Assert.True(fromFrame);
        Assert.Equal([null, "heron", "reed"], w.Shown.Select(Name));
        Assert.Equal("mira", Name(w.ProtagonistSlot.Standing));
        Assert.True(w.Frame_.SceneObject.ActiveSelf);
        Assert.Equal(ZNAProtagonistFrameCtrl.ProtagonistSortingOrder, ((TestStandingModel)w.ProtagonistSlot.ActiveLive2dModelCtrl!).sortingOrder);

        // 5: everyone leaves.
        var five = Section(-1);
        w.Container.ExitStandings(five, false, null);
        w.Frame_.ExitStanding(five, null);
        // Preparing an empty section is enough to clear the slots and switch the frame off, so no
        // entry calls follow.
        w.Container.PrepareEnterStandings(five);
        w.Frame_.PrepareEnterStanding(five);
        Assert.All(w.Shown, s => Assert.Null(s));
        Assert.False(w.Frame_.SceneObject.ActiveSelf);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The speaker's number refers to the section's list, here 0, and has to be translated into the
    /// slot holding that entry, here 1. Using the number directly would address slot 0, which Tobi
    /// has just left.
    /// </summary>
    [Fact]
    public void The_mouth_moves_on_the_slot_that_holds_the_main_speaker_not_the_slot_of_its_number()
    {
        var tobi = TestStandingModel.Template("tobi");
        var heron = TestStandingModel.Template("heron");
        w.Switch(Section(-1, Model(tobi), Model(heron)));
        // The heron stays in slot 1 and is the main speaker at position 0 of the new section.
        var next = Section(0, Model(heron));
        w.Switch(next);
        Assert.Same(w.Slots[1], w.Container.MainSpeakerStandingCtrl);
        Assert.True(w.Slots[1].IsMouthEnabled);
        w.Container.StartStandingsSpeaking();
        Assert.True(((TestStandingModel)w.Slots[1].ActiveLive2dModelCtrl!).mouthEnabled);
        Assert.Null(w.Slots[0].Standing);
    }

    [Fact]
    public void A_silent_section_switches_the_automatic_mouths_off_and_a_disabled_mouth_stays_shut()
    {
        var tobi = TestStandingModel.Template("tobi");
        var silent = Section(0, Model(tobi));
        // Two separate settings are at work: without a sentence the automatic mouths go off, and
        // the disable flag keeps this speaker's mouth shut even when speaking is started
        // afterwards.
        silent.sentence = null;
        silent.mainSpeakerDisableMouth = true;
        w.Switch(silent);
        var model = (TestStandingModel)w.Slots[0].ActiveLive2dModelCtrl!;
        Assert.Contains("auto mouth off", model.Calls);
        Assert.False(w.Slots[0].IsMouthEnabled);
        w.Container.StartStandingsSpeaking();
        Assert.False(model.mouthEnabled);
    }

    /// <summary>
    /// Each callback belongs to the switch that passed it in. Ending the first fade early must call
    /// the first one just once and must not pass it on to the second switch.
    /// </summary>
    [Fact]
    public void An_exit_still_running_when_the_next_switch_starts_reports_to_its_own_switch_once()
    {
        var a = w.Sprite("a");
        w.Switch(Section(-1, Still(a, exit: Exit.FadeOut)));
        int first = 0, second = 0;
        Assert.True(w.Container.ExitStandings(Section(-1), false, () => first++));
        // Three frames leave the fade unfinished, which is the state the second switch has to
        // meet.
        w.Step(3);
        // The next switch ends the running fade: the first switch hears its end, once; the second has nothing left to wait for.
        Assert.False(w.Container.ExitStandings(Section(-1), false, () => second++));
        Assert.Equal((1, 1), (first, second));
        w.Seconds(1f);
        Assert.Equal((1, 1), (first, second));
    }

    /// <summary>
    /// The given number is included: hiding from 1 clears slots 1 and 2 and leaves slot 0 alone.
    /// </summary>
    [Fact]
    public void Hiding_from_a_slot_number_clears_that_slot_and_those_after_it()
    {
        var s = Enumerable.Range(0, 3).Select(i => Still(w.Sprite("s" + i))).ToArray();
        w.Switch(Section(-1, s));
        w.Container.HideAllStandings(1);
        Assert.Equal(["s0", null, null], w.Shown.Select(Name));
        Assert.False(w.Slots[2].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Names a standing by its sprite if it has one, otherwise by its model's scene object. An
    /// empty slot gives null, which is why the expected lists contain null for free slots.
    /// </summary>
    private static string? Name(ZNAStanding? s) =>
        s is null ? null : s.simpleSprite is Quarl.Sprite sp ? sp.Name : (s.live2DCubism as TestStandingModel)?.SceneObject.Name;
}
