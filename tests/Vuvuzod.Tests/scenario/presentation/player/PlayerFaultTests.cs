/*
 * Drives whole switches through a PlayerWorld and checks that what is on screen and what the core
 * player holds stay in step when answers come late, twice, out of turn or after a clean-up. A test
 * loads a script, holds back a stage callback, a cover report or a Lua hook, acts in the gap, then
 * releases it and reads the trace, the recorded Lua calls and the player's state. Current is the
 * section of the core player and Shown the one the player has received, so a difference between
 * them marks a hand-over still pending. Each test has its own world, disposed after it.
 */
using Quarl;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Player;

/// <summary>
/// Ways a switch could leave the screen behind the core player, hang, or let an old section's answers act on
/// a new one; each case here once did.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerFaultTests : IDisposable
{
    private readonly PlayerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives -1 when there is no section, a value that cannot be mistaken for the ids counted from
    /// 1 in these scripts.
    /// </summary>
    private int Shown => _w.Player.ReceivedSection?.id ?? -1;
    private int Current => _w.Player.CurrentSection?.id ?? -1;
    /// <summary>
    /// Reads how often the recording Lua controller was called under this name, so a refused
    /// advance shows as a count that did not grow.
    /// </summary>
    private int Count(string name) => _w.Eval<int>($"ctrl:count('{name}')");

    private static ZNAScriptSection WithBackground(ZNAScriptSection s, string? path)
    {
        s.backgroundABPath = path;
        return s;
    }

    [Fact]
    public void All_standings_are_forced_out_when_the_background_changes_from_the_one_on_screen()
    {
        _w.Load(Scripts.Of(1,
            WithBackground(Scripts.Line("Dawn"), "bg|riverbank"),
            WithBackground(Scripts.Line("Maze"), "bg|maze"),
            Scripts.Line("Still the maze"),
            WithBackground(Scripts.Line("The maze again"), "bg|maze"),
            WithBackground(Scripts.Line("Back"), "bg|riverbank")));
        // Holds one value for each move between neighbouring sections. Riverbank to maze forces,
        // the section without a background does not, maze again does not because the maze is still
        // on screen, and the return to riverbank does: true, false, false, true.
        var forced = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            _w.SettleSwitch();
            _w.TapOn();
            _w.SettleSwitch();
            forced.Add(_w.Stage.LastForce);
        }
        Assert.Equal([true, false, false, true], forced);
    }

    [Fact]
    public void An_advance_asked_during_a_switch_waits_for_it_so_the_screen_shows_what_the_core_player_holds()
    {
        // An intro without a play ends inside the panel's enter, while the switch still runs.
        _w.Panel.SceneIntro = new SceneObject("Intro").AddComponent<ZNAIntro>();
        _w.Load(Scripts.Of(1, Scripts.Line("Before"), Scripts.Intro("The reed maze"), Scripts.Line("After")));
        _w.TapOn();
        Assert.True(_w.SettleSwitch());
        Assert.Equal(3, Current);
        Assert.Equal(3, Shown);
        // One end belongs to the first line and one to the intro, whose advance was asked for
        // mid-switch; the last line has not ended.
        Assert.Equal(2, Count("OnSectionWillEnd"));
    }

    [Fact]
    public void Nothing_of_a_switch_acts_after_a_clean_up_and_the_transition_events_are_let_go()
    {
        _w.Run("ctrl.deferred._ViewHookCtrl = true");
        _w.Load(Scripts.Of(1, Scripts.Line("One"), Scripts.Line("Two")));
        // One handler for each of the four transition events.
        Assert.Equal(4, _w.Transition.Subscribers);
        _w.Player.Cleanup();
        Assert.Equal(0, _w.Transition.Subscribers);
        _w.Trace.Clear();
        // The start hook was still unanswered at the clean-up; answering it now must not begin
        // phase 1.
        _w.Run("ctrl:flush()");
        Assert.DoesNotContain("phase 1", _w.Trace);
        // A tap the panel still reports reaches no one.
        _w.Panel.onPanelClicked?.Invoke();
        Assert.Empty(_w.Trace);

        // A second world covers a later gap: here the switch has passed its first hook and waits
        // in phase 2 for the standings, so the late answer comes from the stage and not from Lua.
        using var held = new PlayerWorld();
        held.Stage.HoldExits = true;
        held.Load(Scripts.Of(1, Scripts.Line("One"), Scripts.Line("Two")));
        held.Player.Cleanup();
        held.Trace.Clear();
        TestStage.Release(held.Stage.PendingExits);
        Assert.Empty(held.Trace);
    }

    [Fact]
    public void A_timer_lives_only_with_its_section_and_a_timed_section_that_waits_for_its_action_counts_once_the_action_has_ended()
    {
        var timed = Scripts.Line("Timed");
        timed.autoLastingTime = 5f;
        _w.Load(Scripts.Of(1, timed, Scripts.Menu("a", "b"), Scripts.Line("After")));
        _w.SettleSwitch();
        // Lua moves the core player on by itself; the menu that comes next has no timer of its own.
        _w.Run("core:GoToNext(0)");
        _w.SettleSwitch();
        Assert.Equal(2, Shown);
        // Branches count from 0 here and from 1 in Lua, so choice 1 is recorded below as
        // branchIndex 2.
        _w.Player.OnBranchChosen(1);
        _w.SettleSwitch();
        Assert.Equal(3, Shown);
        Assert.Equal(2, _w.Eval<int>("ctrl:last('OnBranchSelected').params.branchIndex"));

        using var both = new PlayerWorld();
        var shake = Scripts.Empty();
        shake.autoLastingTime = 0.5f;
        shake.stageActionParams = new ZNAActionParams { action = ZNAActionParams.ActionType.StageShakeCamera, waitActionDone = true };
        both.Load(Scripts.Of(2, shake, Scripts.Line("After")));
        both.SettleSwitch();
        // Ten steps are more than the five that suffice once the action has ended, so staying on
        // section 1 shows that the timer does not count while the action plays.
        both.Host.Step(10);
        Assert.Equal(1, both.Player.CurrentSection!.id);
        both.Stage.EndAction();
        // After three steps the half second is not yet over, after two more it is; time spent
        // waiting for the action is not credited.
        both.Host.Step(3);
        Assert.Equal(1, both.Player.CurrentSection!.id);
        both.Host.Step(2);
        Assert.Equal(2, both.Player.CurrentSection!.id);
    }

    [Fact]
    public void A_fast_forwarded_phase_2_also_ends_the_standings_exits_and_the_musics_fade_at_once()
    {
        var first = Scripts.Line("Dawn");
        first.bgmAudioClip = new ZNAAudioClip { clipABPath = "bgm|river", volume = 1f };
        var second = Scripts.Line("Night");
        // With T10 the old section leaves under the cover, which is the case where phase 2 is
        // fast-forwarded instead of being waited for.
        second.transition = "T10";
        second.muteBgm = true;
        _w.Clip("bgm|river", 30f);
        _w.Load(Scripts.Of(1, first, second));
        _w.SettleSwitch();
        _w.Host.Step(20);
        Assert.True(_w.Sound.BGMPlayer!.AudioSource!.IsPlaying);
        // Held exits would block phase 2 for good; the stage's fast-forward releases them, which
        // is why PendingExits is empty below.
        _w.Stage.HoldExits = true;
        _w.TapOn();
        _w.GiveCover("EnterSkin");
        Assert.Contains("phase 2 fast-forwarded", _w.Trace);
        Assert.Contains("stage.FastforwardStandingsEnterExit", _w.Trace);
        Assert.Empty(_w.Stage.PendingExits);
        Assert.False(_w.Sound.BGMPlayer.IsFadingOut);
        // The fade has been carried to its end and not just cancelled, so the channel is left
        // silent.
        Assert.Equal(0f, _w.Sound.BGMPlayer.Volume);
    }

    [Fact]
    public void A_CG_whose_end_is_reported_twice_opens_the_gate_once()
    {
        var look = Scripts.Line("Look");
        look.simpleCGABPath = "cg|heron";
        _w.Load(Scripts.Of(1, look, Scripts.Line("After")));
        // Taken right after the load because the host sets Ended when the CG enters. The host
        // passes on both calls, so ignoring the second is up to the player.
        var report = _w.CG.Ended!;
        report();
        report();
        _w.SettleSwitch();
        Assert.Equal(1, _w.Trace.Count(s => s == "CG gate passed"));
        Assert.Equal(1, _w.Trace.Count(s => s == "switch over"));
        // The same rule on the gate alone: the first Open returns true and the next false, and an
        // open gate runs the first waiter at once and turns the second away, so ran stays 1.
        var gate = new ZNASectionGate();
        Assert.True(gate.Open());
        Assert.False(gate.Open());
        int ran = 0;
        Assert.True(gate.Wait(() => ran++));
        Assert.False(gate.Wait(() => ran++));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_menu_without_a_sentence_is_asked_about_once_the_switch_is_over_so_an_answer_at_once_chooses()
    {
        // Answers only the branch hook, told apart by currentHook, which the wrapper below sets
        // before it calls the recording base. Other hooks get an empty table, so the switch runs
        // on as usual.
        _w.Run("ctrl.answers._ViewHookCtrl = function(c, p) if c.currentHook == 'HookViewWillEnterBranch' then return { autoBranchIndex = 2 } end return {} end");
        _w.Run("""
            local base = RecordingController._ViewHookCtrl
            function ctrl:_ViewHookCtrl(name, params, callback) self.currentHook = name return base(self, name, params, callback) end
            """);
        _w.Load(Scripts.Of(1, Scripts.Line("Q"), Scripts.Menu("a", "b", "c"), Scripts.Line("After")));
        _w.TapOn();
        _w.SettleSwitch();
        Assert.Equal(1, Count("OnBranchSelected"));
        Assert.Equal(2, _w.Eval<int>("ctrl:last('OnBranchSelected').params.branchIndex"));
        // An answer given while the core player is still switching would be refused with a busy
        // error; its absence shows that the menu hook came after the switch.
        Assert.DoesNotContain(_w.P.W.Log.Errors, e => e.Contains("busy", StringComparison.Ordinal));
        Assert.Equal(3, Shown);
    }

    [Fact]
    public void A_choice_that_did_not_happen_leaves_the_menu_to_be_asked_for_again()
    {
        // The answer reads the Lua global autoChoice on each call, so the test can withdraw the
        // automatic choice later without replacing the controller's answers.
        _w.Run("""
            ctrl.answers._ViewHookCtrl = function(c, p) if autoChoice then return { autoBranchIndex = autoChoice } end return {} end
            ctrl.answers.OnBranchSelected = { failed = true }
            autoChoice = 1
            """);
        var menu = Scripts.Menu("a", "b");
        menu.sentence = Scripts.Line("Which way?").sentence;
        _w.Load(Scripts.Of(1, menu, Scripts.Line("After")));
        _w.SettleSwitch();
        _w.FinishTyping();
        _w.Player.OnPanelClicked();
        // Lua took the choice and refused it: the menu stayed out, and the section is still the menu.
        Assert.Equal(1, Count("OnBranchSelected"));
        Assert.False(_w.Core.IsSwitchingSection);
        Assert.False(_w.Panel.IsBranchUIEntered);
        // With no automatic choice left, the same tap must ask again and bring the menu out; a
        // player that took the refused choice as made would stay stuck here.
        _w.Run("autoChoice = nil");
        _w.Player.OnPanelClicked();
        Assert.True(_w.Panel.IsBranchUIEntered);
    }

    [Fact]
    public void Only_the_action_the_section_waits_for_ends_its_wait()
    {
        // Both sections use the same action type on purpose: the type alone cannot tell the first
        // bump's end from the one the second section waits for.
        var loose = Scripts.Line("A bump");
        loose.stageActionParams = new ZNAActionParams { action = ZNAActionParams.ActionType.StageShakeCamera, waitActionDone = false };
        var waiting = Scripts.Empty();
        waiting.stageActionParams = new ZNAActionParams { action = ZNAActionParams.ActionType.StageShakeCamera, waitActionDone = true };
        _w.Load(Scripts.Of(1, loose, waiting, Scripts.Line("After")));
        _w.SettleSwitch();
        _w.Stage.HoldExits = true;
        _w.TapOn();
        // The first bump ends while the switch to the waiting section runs.
        _w.Host.RunUntil(() => _w.Stage.PendingExits.Count > 0, 50);
        _w.Stage.EndAction();
        TestStage.Release(_w.Stage.PendingExits);
        _w.SettleSwitch();
        _w.Host.Step(5);
        // The second section's action was started in phase 3, after the first one had been
        // reported as ended, so it is still playing and the advance below is refused.
        Assert.True(_w.Stage.PlayingAction);
        _w.Player.GoToNextSection();
        Assert.Equal(2, Current);
        // An action of another type ending is not the one waited for either.
        _w.Stage.ActionEnded!(ZNAActionParams.ActionType.StageWhiteFlash);
        Assert.Equal(2, Current);
        _w.Stage.EndAction();
        // Current moves as soon as the core player accepts the advance, so the switch need not be
        // settled, although HoldExits is still set.
        Assert.Equal(3, Current);
    }

    [Fact]
    public void An_automatic_choice_outside_the_menu_logs_and_shows_the_menu()
    {
        // Lua's 5 becomes index 4 here, while a menu of three ends at index 2; this is the 4 in
        // the logged error.
        _w.Run("ctrl.answers._ViewHookCtrl = function(c, p) return { autoBranchIndex = 5 } end");
        var menu = Scripts.Menu("a", "b", "c");
        menu.sentence = Scripts.Line("Which way?").sentence;
        _w.Load(Scripts.Of(1, menu, Scripts.Line("After")));
        _w.SettleSwitch();
        var shown = new List<bool>();
        // The callback's argument says whether the menu should come out. A valid automatic choice
        // would take its place, but this one is dropped, so the answer is true and no branch is
        // recorded.
        _w.Player.OnBranchUIWillEnter(go => shown.Add(go));
        Assert.Equal([true], shown);
        Assert.Equal(0, Count("OnBranchSelected"));
        Assert.Contains(_w.P.W.Log.Errors, e => e.Contains("Auto branch index 4 is out of range", StringComparison.Ordinal));
    }

    [Fact]
    public void Taps_and_old_answers_do_nothing_while_the_section_on_screen_is_not_the_core_players()
    {
        _w.Load(Scripts.Of(1, Scripts.Line("One"), Scripts.Line("Two"), Scripts.Line("Three")));
        _w.SettleSwitch();
        // Holding this callback stops the hand-over midway: the core player already has section 2
        // while the player still shows section 1.
        _w.Run("ctrl.deferred.OnWillUpdateContent = true");
        _w.TapOn();
        Assert.Equal(2, Current);
        Assert.Equal(1, Shown);
        _w.Player.OnPanelClicked();
        _w.Player.GoToNextSection();
        _w.Player.CheckAndGoToNextSectionOnEndTiming(true);
        // Still the single end of section 1. Had a tap or check got through, section 2 would have
        // ended without being shown.
        Assert.Equal(1, Count("OnSectionWillEnd"));
        _w.Run("ctrl.deferred.OnWillUpdateContent = false ctrl:flush()");
        _w.SettleSwitch();
        Assert.Equal(2, Shown);

        // The typed and voice hooks of the section being left, answered while the next one comes on.
        _w.Run("ctrl.deferred._ViewHookCtrl = true");
        _w.TapOn();
        Assert.True(_w.Player.IsUpdatingContent);
        Assert.Equal(3, _w.Eval<int>("#ctrl.queue"));
        _w.Run("ctrl:answerNext() ctrl:answerNext()");
        // Both answers did arrive, but for section 2; counting them would mark section 3 as typed
        // and voiced before it has started, and the check below would end it.
        Assert.False(_w.Player.IsSentenceEntered);
        Assert.False(_w.Player.IsCVEntered);
        _w.Player.CheckAndGoToNextSectionOnEndTiming(true);
        // One end for section 1 and one for section 2; the end-of-section check has added none.
        Assert.Equal(2, Count("OnSectionWillEnd"));
        _w.Run("ctrl:answerNext()");
        Assert.Equal("HookViewStartTransition", _w.Eval<string>("ctrl.calls[#ctrl.calls].hook"));
    }

    [Fact]
    public void A_tap_does_not_open_the_menu_of_a_section_the_core_player_holds_but_has_not_handed_over()
    {
        var menu = Scripts.Menu("left", "right");
        menu.speaker = "Mira";
        // The menu has a sentence, so it comes out on a tap and not by itself, which makes the tap
        // during the gap the thing under test.
        menu.sentence = new ZNASentence { sections = [new ZNASentenceSection { content = "Which way?" }] };
        _w.Load(Scripts.Of(1, Scripts.Line("One"), menu, Scripts.Line("After")));
        _w.SettleSwitch();
        _w.Run("ctrl.deferred.OnWillUpdateContent = true");
        _w.TapOn();
        Assert.Equal(2, Current);
        Assert.Equal(1, Shown);
        _w.Player.OnPanelClicked();
        Assert.DoesNotContain(ZNACorePlayer.HookViewWillEnterBranch, _w.Hooks);
        _w.Run("ctrl.deferred.OnWillUpdateContent = false ctrl:flush()");
        _w.SettleSwitch();
        _w.TapOn();
        Assert.Contains(ZNACorePlayer.HookViewWillEnterBranch, _w.Hooks);
    }

    [Fact]
    public void The_old_voice_ending_during_a_switch_does_not_count_as_the_new_sections_voice()
    {
        var two = Scripts.Line("Two");
        two.cvAudioClip = new ZNAAudioClip { clipABPath = "cv|two", volume = 1f };
        // A clip of 30 seconds cannot have finished within the few frames of this test, so
        // IsCVEntered could only be true through the old voice's report.
        _w.Clip("cv|two", 30f);
        _w.Load(Scripts.Of(1, Scripts.Line("One"), two));
        _w.SettleSwitch();
        // Keeps the switch in phase 4, which leaves time to send the old report before the new
        // section's voice starts.
        _w.Stage.HoldEnters = true;
        _w.TapOn();
        Assert.True(_w.Player.IsUpdatingContent);
        // What the voice channel reports when the voice of the section being left stops.
        _w.Player.OnCVPlayFinished();
        TestStage.Release(_w.Stage.PendingEnters);
        _w.Stage.HoldEnters = false;
        Assert.True(_w.SettleSwitch());
        _w.Host.Step(3);
        Assert.Equal(2, Shown);
        Assert.False(_w.Player.IsCVEntered);
    }

    [Fact]
    public void A_transition_sound_plays_out_its_channel_left_alone_by_the_exits_and_by_a_section_without_effect()
    {
        var night = Scripts.Line("Night");
        // T00 lets the old section leave before the cover enters and the new one enter after it
        // has left, so both its sound exits and its sound enters run around the whoosh.
        night.transition = "T00";
        night.transitionAudioClip = new ZNAAudioClip { clipABPath = "se|whoosh", volume = 1f };
        var whoosh = _w.Clip("se|whoosh", 30f);
        _w.Load(Scripts.Of(1, Scripts.Line("Dusk"), night));
        _w.SettleSwitch();
        _w.TapOn();
        _w.GiveCover("EnterSkin");
        _w.GiveCover("ExitSkin");
        _w.SettleSwitch();
        _w.Host.Step(20);
        var se = _w.Sound.SEPlayer!;
        Assert.Same(whoosh, se.Clip);
        Assert.True(se.AudioSource!.IsPlaying);
        Assert.False(se.IsFadingOut);
        // Full volume and no fade show that neither the exits nor the new section, which names no
        // sound effect, has touched the channel.
        Assert.Equal(1f, se.Volume);
    }

    [Fact]
    public void Skip_all_is_refused_during_a_switch_and_an_end_that_arrives_during_one_is_shown_after_it()
    {
        // Set before the load, so the very first switch stops in phase 4 with the player still
        // updating.
        _w.Stage.HoldEnters = true;
        _w.Load(Scripts.Of(1, Scripts.Line("One"), Scripts.Line("Two")));
        Assert.True(_w.Player.IsUpdatingContent);
        Assert.False(_w.Player.CanSkipAll);
        Assert.False(_w.Player.SkipAll());
        // Lua ends the script on the core player directly, mid-switch.
        _w.Run("core:SkipAll()");
        // The core player is ended at once, but the player learns of it only after the running
        // switch; until the enters are released, the end is pending.
        Assert.True(_w.Core.IsEnded);
        TestStage.Release(_w.Stage.PendingEnters);
        _w.Stage.HoldEnters = false;
        Assert.True(_w.SettleSwitch());
        Assert.Null(_w.Player.ReceivedSection);
        Assert.Contains("switch to no section", _w.Trace);
    }

    [Fact]
    public void Without_a_sound_controller_or_a_voice_channel_the_voice_counts_as_finished()
    {
        // Two ways to have no voice: no sound controller at all, or a controller whose voice
        // channel is null.
        foreach (var withoutSound in new[] { true, false })
        {
            using var w = new PlayerWorld(withSound: !withoutSound);
            if (!withoutSound) w.Sound.CVPlayer = null;
            w.Load(Scripts.Of(1, Scripts.Empty(), Scripts.Line("After")));
            w.SettleSwitch();
            w.Host.Step(3);
            Assert.True(w.Player.IsCVEntered);
            // The empty section moves on by itself only when its voice counts as finished, so
            // reaching section 2 shows that nothing waits for a channel that is not there.
            Assert.Equal(2, w.Player.CurrentSection!.id);
        }
    }

    /// <summary>
    /// Both directions matter. With 0 then 1, trusting the later number would leave phase 4 out;
    /// with 1 then 0, it would run phase 4 a second time.
    /// </summary>
    public static TheoryData<int, int> ChangedEnterNext => new() { { 0, 1 }, { 1, 0 } };

    [Theory]
    [MemberData(nameof(ChangedEnterNext))]
    public void The_enter_next_number_seen_at_half_way_decides_the_end_whatever_the_cover_says_later(int atHalfway, int atEnd)
    {
        var second = Scripts.Line("Two");
        // Builds the cover name from the number: 0 gives T00 and 1 gives T01, so the exit number
        // stays 0 in both cases.
        second.transition = "T0" + atHalfway;
        _w.Load(Scripts.Of(1, Scripts.Line("One"), second));
        _w.SettleSwitch();
        _w.TapOn();
        _w.GiveCover("EnterSkin");
        // Changed after half-way has been reported and before the cover has left, so the ended
        // event carries the new number while the player must keep the one it saw earlier.
        _w.Transition.CurrentSkin!.PreSetupNumber("ENTER_NEXT_SECTION_ON_HALF_WAY", atEnd);
        _w.GiveCover("ExitSkin");
        _w.Host.Step(3);
        Assert.Equal(1, _w.Trace.Count(s => s == "phase 4"));
        Assert.Equal(1, _w.Trace.Count(s => s == "phase 5"));
        Assert.Equal(1, _w.Trace.Count(s => s == "switch over"));
        Assert.False(_w.Player.IsUpdatingContent);
    }
}
