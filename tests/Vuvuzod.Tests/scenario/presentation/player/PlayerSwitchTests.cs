/*
 * Fixes the order of a section switch by comparing the shared trace with expected text, first
 * without a transition and then under covers with different half-way numbers. The player, stage,
 * media hosts and Lua controller add to one trace, which tests clear just before the stretch they
 * want to see. Held callbacks and deferred hooks stop the switch at a chosen point, so a test can
 * show that the next step has not begun. The order is the contract here: moving a step within a
 * phase changes the first test's long string, and moving a phase changes the outlines.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Player;

/// <summary>The section switch: its five phases in order on both roads, the hooks between them, the CG gate.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerSwitchTests : IDisposable
{
    private readonly PlayerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The hooks, phases and transition moments of the trace, in order.</summary>
    private string Outline(string? from = null) => string.Join(",", _w.TraceFrom(from).Split(',')
        .Where(s => s.StartsWith("Hook", StringComparison.Ordinal) || s.StartsWith("phase", StringComparison.Ordinal)
            || s.StartsWith("transition", StringComparison.Ordinal) || s is "switch over" or "CG gate passed"));

    /// <summary>
    /// The outline of a whole switch with no cover. Phase 3 stands alone between the half-way and
    /// end hooks, and the gate is passed within phase 5, before the switch is over. The sentence
    /// hook comes after that, so typing is not part of the switch.
    /// </summary>
    private const string WithoutTransition =
        "HookViewStartTransition,phase 1,phase 2,HookViewHalfTransition,phase 3,HookViewEndTransition,phase 4,phase 5,CG gate passed,switch over,HookViewEnterSentence";

    [Fact]
    public void Without_a_transition_the_steps_of_each_phase_run_in_their_order_between_the_three_hooks()
    {
        _w.Load(Scripts.Of(1, Scripts.Line("One"), Scripts.Line("Two")));
        Assert.True(_w.SettleSwitch());
        // Lists the player's own steps with the calls they cause, so "ExitCG,cg.Exit" is one step
        // and its effect. Old content leaves in phases 2 and 3, and the external standings come
        // first because this is the first switch after a load.
        Assert.Equal(
            "stage.SetupExternalStandings,switch,PrepareTransition,without transition,"
            + "HookViewStartTransition,phase 1,ExitCV,ExitMainSentence,"
            + "phase 2,ExitComic,comic.Exit,ExitPanel,ExitPanelOverlay,ExitBGM,ExitSoundEffects,ExitStageStandings,stage.ExitStandings,"
            + "HookViewHalfTransition,phase 3,ExitStagePostProcessings,stage.ExitPostProcessings,ExitStageBackground,stage.ExitBackground,ExitCG,cg.Exit,EnterBGM,"
            + "PrepareStagePostProcessings,stage.PreparePostProcessings,EnterStagePostProcessings,stage.EnterPostProcessings,"
            + "PrepareStageBackground,stage.PrepareBackground,EnterStageBackground,stage.EnterBackground,PrepareEnterStageStandings,stage.PrepareEnterStandings,"
            + "PreparePanel,PrepareComic,comic.Prepare,PrepareCG,cg.Prepare,UpdateStageAction,stage.UpdateAction,EnterCG,cg.Enter,"
            + "HookViewEndTransition,phase 4,EnterSoundEffects,EnterStageStandings,stage.EnterStandings,"
            + "phase 5,CG gate passed,EnterPanel,EnterComic,comic.Enter,switch over,EnterCV,stage.StartStandingsSpeaking,"
            + "HookViewEnterSentence,EnterMainSentence,stage.SetProtagonistExternalImage",
            _w.TraceFrom());
        Assert.Equal("HookViewStartTransition,HookViewHalfTransition,HookViewEndTransition,HookViewEnterSentence", _w.Hooks);
    }

    [Fact]
    public void Each_step_waits_for_the_one_before_it_the_phases_never_overlap()
    {
        _w.Stage.HoldExits = true;
        _w.Stage.HoldEnters = true;
        // Hooks are queued instead of answered, so together with the two held lists the switch
        // halts at each hook and at both waits on the stage.
        _w.Run("ctrl.deferred._ViewHookCtrl = true");
        _w.Load(Scripts.Of(1, Scripts.Line("One")));
        Assert.Equal("HookViewStartTransition", Outline());
        // This answer releases phases 1 and 2 together, since no hook lies between them; the held
        // exits then stop the switch.
        _w.Run("ctrl:answerNext()");
        Assert.Equal("HookViewStartTransition,phase 1,phase 2", Outline());
        // Phase 2 ends when the stage reports its standings gone, and only then the half-way hook is asked.
        Assert.DoesNotContain("HookViewHalfTransition", _w.Trace);
        TestStage.Release(_w.Stage.PendingExits);
        Assert.EndsWith("HookViewHalfTransition", Outline());
        // The first answer runs phase 3 up to the end hook, the second starts phase 4, which the
        // held enters then stop.
        _w.Run("ctrl:answerNext()");
        _w.Run("ctrl:answerNext()");
        Assert.EndsWith("phase 4", Outline());
        Assert.DoesNotContain("phase 5", _w.Trace);
        TestStage.Release(_w.Stage.PendingEnters);
        Assert.EndsWith("phase 5,CG gate passed,switch over,HookViewEnterSentence", Outline());
        // The sentence hook is still unanswered here, and the switch counts as over all the same.
        Assert.False(_w.Player.IsUpdatingContent);
    }

    /// <summary>
    /// The first digit moves phase 2 under the cover, where it is fast-forwarded; the second moves
    /// phase 4 there. With T01, for example, phase 2 runs before the cover, phases 3 and 4 under
    /// it, and only the end hook and phase 5 remain afterwards.
    /// </summary>
    public static TheoryData<string, string> Transitions => new()
    {
        // cover (EXIT_LAST, ENTER_NEXT), outline: before the cover enters | under it | after it has left
        { "T00", "HookViewStartTransition,phase 1,transition sound,phase 2|transition half-way,HookViewHalfTransition,phase 3|transition ended,HookViewEndTransition,phase 4,phase 5" },
        { "T10", "HookViewStartTransition,phase 1,transition sound|transition half-way,HookViewHalfTransition,phase 2 fast-forwarded,phase 3|transition ended,HookViewEndTransition,phase 4,phase 5" },
        { "T01", "HookViewStartTransition,phase 1,transition sound,phase 2|transition half-way,HookViewHalfTransition,phase 3,phase 4|transition ended,transition has left,HookViewEndTransition,phase 5" },
        { "T11", "HookViewStartTransition,phase 1,transition sound|transition half-way,HookViewHalfTransition,phase 2 fast-forwarded,phase 3,phase 4|transition ended,transition has left,HookViewEndTransition,phase 5" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Under_a_transition_the_half_way_numbers_decide_which_phases_run_before_under_and_after_the_cover(string cover, string expected)
    {
        var second = Scripts.Line("Two");
        second.transition = cover;
        _w.Load(Scripts.Of(1, Scripts.Line("One"), second));
        _w.SettleSwitch();
        // Drops the first section's switch from the trace, so the first segment holds only what
        // the tap has caused.
        _w.Trace.Clear();
        _w.Run("coverMode = 'later'");
        _w.TapOn();
        Assert.Equal("StartTransition", _w.Trace.SkipWhile(s => s != "StartTransition").First());

        // Keeps hooks, phases and transition moments, leaves out the will-start entry, and stops
        // at the sentence hook because typing is not part of the compared switch.
        string Segment() => string.Join(",", _w.Trace.Where(s => s.StartsWith("Hook", StringComparison.Ordinal) || s.StartsWith("phase", StringComparison.Ordinal)
            || s.StartsWith("transition", StringComparison.Ordinal)).Where(s => s != "transition will start").TakeWhile(s => s != "HookViewEnterSentence"));
        var parts = new List<string>();
        // Lua keeps the cover's enter callback until GiveCover, so what is in the trace at this
        // point happened before the cover had closed.
        _w.Host.RunUntil(() => _w.Eval<bool>("coverPending.EnterSkin ~= nil"), 100);
        parts.Add(Segment());
        // The trace is emptied between the parts, so each segment holds only its own stretch and a
        // phase in the wrong place shows up in the wrong part.
        _w.Trace.Clear();
        _w.GiveCover("EnterSkin");
        _w.Host.RunUntil(() => _w.Eval<bool>("coverPending.ExitSkin ~= nil"), 100);
        parts.Add(Segment());
        _w.Trace.Clear();
        _w.GiveCover("ExitSkin");
        _w.Host.Step(2);
        parts.Add(Segment());
        Assert.Equal(expected, string.Join("|", parts));
        Assert.False(_w.Player.IsUpdatingContent);
        Assert.False(_w.Player.IsTransiting);
    }

    [Fact]
    public void The_entered_next_section_ends_from_the_routine_on_the_first_frame_after_the_cover_has_left()
    {
        var second = Scripts.Line("Two");
        // T01 runs phase 4 under the cover, so only phase 5 is left for the time after it.
        second.transition = "T01";
        _w.Load(Scripts.Of(1, Scripts.Line("One"), second));
        _w.SettleSwitch();
        _w.Run("coverMode = 'later'");
        _w.TapOn();
        _w.GiveCover("EnterSkin");
        _w.Host.RunUntil(() => _w.Eval<bool>("coverPending.ExitSkin ~= nil"), 100);
        _w.Trace.Clear();
        _w.Host.Step(3);
        // Still covered: the routine waits a frame at a time.
        Assert.DoesNotContain("phase 5", _w.Trace);
        _w.GiveCover("ExitSkin");
        // The cover's report alone does not start phase 5; it takes the next frame, in which the
        // waiting routine sees that the cover has left.
        Assert.DoesNotContain("phase 5", _w.Trace);
        _w.Host.Step(1);
        Assert.Equal(1, _w.Trace.Count(s => s == "phase 5"));
        // Phase 4 ran before the trace was cleared, so an entry here would mean the new section
        // had been entered twice.
        Assert.Equal(0, _w.Trace.Count(s => s == "phase 4"));
        _w.Host.Step(5);
        // Further frames must not repeat phase 5, as they would if the routine went on after its
        // work was done.
        Assert.Equal(1, _w.Trace.Count(s => s == "phase 5"));
    }

    [Fact]
    public void A_transition_without_a_cover_and_a_transition_without_a_controller_both_take_the_road_without_transition()
    {
        var second = Scripts.Line("Two");
        // No cover comes of this name, so the controller has no living skin and raises only its
        // fast-forwarded event; the player answers it by running the full outline without a
        // transition.
        second.transition = "NoSuchCover";
        _w.Load(Scripts.Of(1, Scripts.Line("One"), second));
        _w.SettleSwitch();
        _w.Trace.Clear();
        _w.TapOn();
        _w.SettleSwitch();
        Assert.Equal("transition fast-forwarded," + WithoutTransition, Outline("transition fast-forwarded"));

        // Here there is no controller to start, so the cover named by the section is passed over
        // and no fast-forwarded event is needed to take the plain road.
        using var bare = new PlayerWorld(withTransition: false);
        var cover = Scripts.Line("Two");
        cover.transition = "T11";
        bare.Load(Scripts.Of(1, cover));
        bare.SettleSwitch();
        Assert.Contains("without transition", bare.Trace);
        Assert.DoesNotContain("StartTransition", bare.Trace);
    }

    [Fact]
    public void The_end_of_the_script_runs_every_hook_and_phase_on_no_section_and_clears_the_timer_and_the_external_standings()
    {
        var timed = Scripts.Line("Timed");
        timed.autoLastingTime = 100f;
        _w.Load(Scripts.Of(1, timed));
        _w.SettleSwitch();
        _w.Trace.Clear();
        Assert.True(_w.Player.SkipAll());
        Assert.True(_w.SettleSwitch());
        Assert.True(_w.Player.IsEnded);
        // The whole end runs as a normal switch with a null section, so steps that read the
        // section must accept null.
        Assert.Equal("switch to no section", _w.Trace[0]);
        Assert.Contains("stage.CleanupExternalStandings", _w.Trace);
        // Without a section the voice's end is reported at once, and the sentence counts as typed.
        Assert.Equal(WithoutTransition.Replace("switch over,", "switch over,HookViewEnteredCV,") + ",HookViewEnteredSentence", Outline());
        Assert.Null(_w.Player.ReceivedSection);
        // The timer of the section before does not live on.
        _w.Host.Step(10);
        // Compares whole entries, so "switch over" and "switch to no section" do not match; only a
        // new switch to a section would.
        Assert.DoesNotContain(_w.Trace, s => s == "switch");
    }

    [Fact]
    public void A_section_without_CG_opens_the_gate_in_phase_3_and_a_late_CG_holds_the_panel_until_it_has_ended()
    {
        var withCG = Scripts.Line("Look");
        withCG.simpleCGABPath = "cg|heron";
        _w.Load(Scripts.Of(1, Scripts.Line("One"), withCG));
        _w.SettleSwitch();
        // The CG host answered at once in phase 3 because the section names no CG. The open gate
        // is passed only when phase 5 asks for it, hence the order checked next.
        Assert.True(_w.Player.IsCGEntered);
        Assert.True(_w.Trace.IndexOf("CG gate passed") > _w.Trace.IndexOf("phase 5"));

        _w.FinishTyping();
        _w.Trace.Clear();
        _w.TapOn();
        _w.Host.Step(5);
        Assert.Contains("phase 5", _w.Trace);
        // Phase 5 has begun but waits at the gate, so the panel cannot come up over a CG that is
        // still playing.
        Assert.DoesNotContain("EnterPanel", _w.Trace);
        Assert.True(_w.Player.IsUpdatingContent);
        Assert.False(_w.Player.IsCGEntered);
        // The end report opens the gate, and the rest of the switch runs inside this call, without
        // another frame.
        _w.CG.End();
        Assert.True(_w.Player.IsCGEntered);
        Assert.Equal("cg.Ended,CG gate passed,EnterPanel", string.Join(",", _w.Trace.SkipWhile(s => s != "cg.Ended").Take(3)));
        Assert.False(_w.Player.IsUpdatingContent);
    }

    [Fact]
    public void The_first_switch_after_a_load_sets_the_external_standings_up_before_anything_else()
    {
        _w.Load(Scripts.Of(1, Scripts.Line("One"), Scripts.Line("Two")));
        _w.SettleSwitch();
        Assert.Equal("stage.SetupExternalStandings", _w.Trace[0]);
        _w.FinishTyping();
        _w.Trace.Clear();
        _w.TapOn();
        _w.SettleSwitch();
        // The set-up belongs to the load and not to each switch; repeating it would add the
        // external standings again.
        Assert.DoesNotContain("stage.SetupExternalStandings", _w.Trace);
    }
}
