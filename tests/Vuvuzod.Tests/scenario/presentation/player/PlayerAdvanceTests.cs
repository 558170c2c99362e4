/*
 * Plays short scripts in a PlayerWorld and checks what lets the player leave a section and what
 * holds it there. A test loads sections, steps time or answers a held part such as a stage enter,
 * a Lua hook, a CG or a comic, and then reads the id of the current section. SettleSwitch has to
 * come before checks on a new section, because a switch takes time and taps are ignored during it.
 * Lua's recorded calls show whether a section was ended and which branch was reported. The last
 * tests cover skin values, a player without its parts, and access from Lua.
 */
using Quarl;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Player;

/// <summary>When the scenario moves on between switches: taps, menus, intros, timers, actions and sections with nothing to read.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerAdvanceTests : IDisposable
{
    private readonly PlayerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives -1 when there is no current section, so a comparison with an id fails plainly instead
    /// of throwing.
    /// </summary>
    private int Shown => _w.Player.CurrentSection?.id ?? -1;

    [Fact]
    public void A_tap_on_a_typed_line_goes_on_and_a_tap_during_a_switch_while_preloading_or_while_a_standing_moves_does_nothing()
    {
        // Holding the stage's enters keeps the first switch open, so the tap below falls in the
        // middle of it.
        _w.Stage.HoldEnters = true;
        var music = Scripts.Line("Elsewhere");
        music.bgmAudioClip = new ZNAAudioClip { clipABPath = "bgm|river", volume = 1f };
        _w.Load(Scripts.Of(1, Scripts.Line("One"), Scripts.Line("Two"), Scripts.Line("Three")), Scripts.Of(2, music));
        Assert.True(_w.Player.IsUpdatingContent);
        _w.Player.OnPanelClicked();
        // Lets the switch finish. Section 1 is still shown afterwards, so the earlier tap was
        // dropped and not saved up for later.
        TestStage.Release(_w.Stage.PendingEnters);
        _w.SettleSwitch();
        Assert.Equal(1, Shown);

        _w.Stage.HoldEnters = false;
        _w.Stage.StandingMoving = true;
        // The line is fully typed here, which leaves the moving standing as the one thing that
        // blocks the tap.
        _w.FinishTyping();
        _w.Player.OnPanelClicked();
        Assert.Equal(1, Shown);
        _w.Stage.StandingMoving = false;
        _w.TapOn();
        _w.SettleSwitch();
        Assert.Equal(2, Shown);

        // A new load starts over at progress 0: taps wait for its assets.
        _w.Resources.DeferAll = true;
        // The number of ended sections is noted before the reload; if it is unchanged after the
        // tap, the tap did nothing. A null ok likewise shows that the load is still waiting.
        var ends = _w.Eval<int>("ctrl:count('OnSectionWillEnd')");
        var ok = (bool?)null;
        _w.Player.LoadScript(2, b => ok = b, null);
        Assert.True(_w.Player.AssetsCachingProgress < 1f);
        _w.Player.OnPanelClicked();
        Assert.Null(ok);
        Assert.Equal(ends, _w.Eval<int>("ctrl:count('OnSectionWillEnd')"));
    }

    [Fact]
    public void A_tap_on_a_menu_asks_for_the_menu_and_a_choice_goes_by_its_real_branch()
    {
        // Lua leaves branches 2 and 3 of the three, counted from 1, so what is shown differs from
        // what the script holds.
        _w.Run("ctrl.answers.OnWillFilterBranches = { filteredBranches = { 2, 3 } }");
        var menu = Scripts.Menu("a", "b", "c");
        // With a sentence of its own the section shows its line first, and the menu isn't entered
        // until a tap asks for it.
        menu.sentence = Scripts.Line("Which way?").sentence;
        _w.Load(Scripts.Of(1, Scripts.Line("Q"), menu, Scripts.Line("After")));
        _w.TapOn();
        _w.SettleSwitch();
        Assert.False(_w.Panel.IsBranchUIEntered);
        Assert.Equal(ZNAScriptSection.SecType.Branches, _w.Player.CurrentSection!.RuntimeType);
        var asked = new List<Action<bool>>();
        // Clears the existing subscribers so that the request is just recorded here; the test then
        // makes the choice itself.
        _w.Panel.onBranchUIWillEnter = null;
        _w.Panel.onBranchUIWillEnter += go => asked.Add(go);
        _w.Player.OnPanelClicked();
        Assert.Single(asked);
        // The panel counts from 0, so index 1 is the second entry of the filtered list { 2, 3 },
        // and Lua is told 3.
        _w.Player.OnBranchChosen(1);
        // The second of the two shown is the third branch.
        Assert.Equal(3, _w.Eval<int>("ctrl:last('OnBranchSelected').params.branchIndex"));
    }

    [Fact]
    public void A_timed_line_ignores_taps_and_moves_on_once_its_time_after_the_switch_has_passed_even_while_typing()
    {
        var timed = Scripts.Line("A rather long line that is still typing when its time is up");
        timed.autoLastingTime = 1f;
        _w.Load(Scripts.Of(1, timed, Scripts.Line("After")));
        _w.SettleSwitch();
        _w.Player.OnPanelClicked();
        // A timed section refuses the direct call as well as the tap, so the timer alone decides
        // when it ends.
        _w.Player.GoToNextSection();
        Assert.Equal(1, Shown);
        // Seven steps fall short of the one second and two more pass it. The text is still fading
        // in at that point, so the timer doesn't wait for typing to finish.
        _w.Host.Step(7);
        Assert.Equal(1, Shown);
        Assert.True(_w.Panel.IsSentenceTextFadingIn);
        _w.Host.Step(2);
        Assert.Equal(2, Shown);
        Assert.Equal(1, _w.Eval<int>("ctrl:count('OnSectionWillEnd')"));
    }

    [Fact]
    public void A_section_that_waits_for_its_action_holds_until_the_action_ends_then_moves_on_by_itself()
    {
        var shake = Scripts.Empty();
        // The empty section has nothing to read and would move on by itself; waitActionDone is
        // what keeps it.
        shake.stageActionParams = new ZNAActionParams { action = ZNAActionParams.ActionType.StageShakeCamera, waitActionDone = true };
        _w.Load(Scripts.Of(1, shake, Scripts.Line("After")));
        _w.SettleSwitch();
        _w.Host.Step(5);
        // Sentence and voice are both done, so the running action is the remaining reason to stay.
        Assert.True(_w.Player.IsSentenceEntered && _w.Player.IsCVEntered);
        Assert.True(_w.Player.IsPlayingStageActions);
        _w.Player.GoToNextSection();
        Assert.Equal(1, Shown);
        // Ending the action moves the player on within this call, with no tap or step.
        _w.Stage.EndAction();
        Assert.Equal(2, Shown);
    }

    [Fact]
    public void A_section_with_nothing_to_read_moves_on_once_both_hooks_are_answered_unless_a_CG_or_a_comic_holds_it()
    {
        // Wraps the recording controller's hook so that the answer to HookViewEnteredCV can be
        // kept back in heldVoice; other hooks go to the base as before. This lets one of the two
        // hooks stay open while the other is answered.
        _w.Run("""
            local base = RecordingController._ViewHookCtrl
            function ctrl:_ViewHookCtrl(name, params, callback)
              if name == 'HookViewEnteredCV' and holdVoice then
                self:record('_ViewHookCtrl', params, { hook = name })
                heldVoice = function() callback(nil) end
                return
              end
              return base(self, name, params, callback)
            end
            holdVoice = true
            """);
        _w.Load(Scripts.Of(1, Scripts.Line("Start"), Scripts.Empty(), Scripts.Line("After")));
        _w.TapOn();
        Assert.True(_w.Host.RunUntil(() => _w.Eval<bool>("heldVoice ~= nil") && _w.Player.ReceivedSection?.id == 2, 100));
        // The callback held so far may still belong to section 1, so it is cleared and a fresh one
        // awaited. That way the one answered below is the empty section's.
        _w.Run("heldVoice = nil");
        Assert.True(_w.Host.RunUntil(() => _w.Eval<bool>("heldVoice ~= nil"), 20));
        _w.Host.Step(3);
        Assert.True(_w.Player.IsSentenceEntered, _w.TraceFrom());
        Assert.False(_w.Player.IsCVEntered);
        Assert.Equal(2, Shown);
        // holdVoice is switched off first, so that section 3's own voice hook isn't held in turn.
        // The answer then completes the pair and the player moves on at once.
        _w.Run("holdVoice = false heldVoice()");
        Assert.Equal(3, Shown);

        // A second world with a fresh player, where the sections are held by content and not by a
        // withheld hook.
        using var held = new PlayerWorld();
        held.Resources.Fixed["comic|boathouse"] = new PlayerWorld.ComicTemplate();
        var picture = Scripts.Empty();
        picture.simpleCGABPath = "cg|heron";
        var comic = Scripts.Empty();
        comic.comicABPath = "comic|boathouse";
        held.Load(Scripts.Of(2, picture, comic, Scripts.Line("After")));
        // The picture's CG hasn't ended, so the switch to section 1 is still open and stepping
        // time doesn't move it on.
        held.Host.Step(5);
        Assert.Equal(1, held.Player.CurrentSection!.id);
        Assert.True(held.Player.IsUpdatingContent);
        held.CG.End();
        held.SettleSwitch();
        held.Host.Step(5);
        // The CG ended: the empty section goes on; a comic that is not dismissed by itself holds its section.
        Assert.Equal(2, held.Player.CurrentSection!.id);
        held.Comic.End();
        held.SettleSwitch();
        held.Host.Step(5);
        // Both hooks are answered and the comic has ended, yet section 2 stays: a comic left
        // standing keeps an otherwise empty section in place for the reader.
        Assert.True(held.Player.IsSentenceEntered && held.Player.IsCVEntered, held.TraceFrom());
        Assert.Equal(2, held.Player.CurrentSection!.id);
    }

    [Fact]
    public void An_automatic_choice_goes_by_the_answered_branch_and_one_asked_while_busy_logs_and_shows_the_menu()
    {
        // The hook answers from the global autoChoice. While that is nil the answer is an empty
        // table, so the first menu is shown as usual.
        _w.Run("ctrl.answers._ViewHookCtrl = function(c, p) if autoChoice then return { autoBranchIndex = autoChoice } end return {} end");
        _w.Load(Scripts.Of(1, Scripts.Line("Q"), Scripts.Menu("a", "b", "c"), Scripts.Line("After")));
        _w.TapOn();
        _w.SettleSwitch();
        Assert.Equal(2, Shown);
        Assert.True(_w.Panel.IsBranchUIEntered);

        var shown = new List<bool>();
        _w.Run("autoChoice = 2");
        // A moving standing makes the player busy, which rules out the automatic choice.
        _w.Stage.StandingMoving = true;
        _w.Player.OnBranchUIWillEnter(go => shown.Add(go));
        // True tells the panel to show its menu, so the reader can still choose; no branch is
        // reported to Lua.
        Assert.Equal([true], shown);
        Assert.Contains(_w.P.W.Log.Errors, e => e.Contains("Can not do auto branch selecting when the avg player is busy", StringComparison.Ordinal));
        Assert.Equal(0, _w.Eval<int>("ctrl:count('OnBranchSelected')"));

        _w.Stage.StandingMoving = false;
        _w.Player.OnBranchUIWillEnter(go => shown.Add(go));
        // The second answer is false: the menu stays away because the choice has been made. The
        // answered index 2 is reported unchanged, as Lua counts branches from 1.
        Assert.Equal([true, false], shown);
        Assert.Equal(2, _w.Eval<int>("ctrl:last('OnBranchSelected').params.branchIndex"));
    }

    [Fact]
    public void Skin_values_come_from_Lua_first_then_the_panel_tap_then_the_sections_CNF_parameters()
    {
        var line = Scripts.Line("Values");
        // The middle part of a key names the type its text is converted to: CNF_Number_Speed with
        // "2.5" gives the float 2.5, and CNF_Color_Tint with "#FF0000FF" gives opaque red.
        line.skinParams = new ZNASkinParams
        {
            skinParams =
            [
                new ZNASkinParam { key = "CNF_Number_Speed", value = "2.5" },
                new ZNASkinParam { key = "CNF_Bool_Rain", value = "true" },
                new ZNASkinParam { key = "CNF_String_Title", value = "Dusk" },
                new ZNASkinParam { key = "CNF_Color_Tint", value = "#FF0000FF" },
            ],
        };
        _w.Load(Scripts.Of(1, line, Scripts.Line("After")));
        _w.SettleSwitch();
        var r = _w.Player.CnfValueRequester;
        Assert.Equal(2.5f, r("CNF_Number_Speed", null));
        Assert.Equal(true, r("CNF_Bool_Rain", null));
        Assert.Equal("Dusk", r("CNF_String_Title", null));
        Assert.Equal(new Color(1, 0, 0, 1), r("CNF_Color_Tint", null));
        // A key with no matching parameter and a key without the CNF form both give null, not an
        // error or a default.
        Assert.Null(r("CNF_Number_Missing", null));
        Assert.Null(r("Speed", null));
        _w.FinishTyping();
        _w.Host.Step(2);
        // The panel tap is handed out as an action, so a skin can trigger it; running it has the
        // effect of a tap and goes on to section 2.
        var click = Assert.IsType<Action>(r("OnPanelClick", null));
        click();
        Assert.Equal(2, Shown);

        // Replaces the controller with one that answers this key itself. Its 9 wins over the
        // section's 2.5 and arrives as a double, since it comes straight from Lua and not through
        // the CNF conversion.
        _w.Player.InitCtrl(_w.Lua.DoString<Quarl.Lua.LuaTable>("return { RequestSkinCnfValue = function(self, k, v) if k == 'CNF_Number_Speed' then return 9 end end }"), "SkinValues");
        Assert.Equal(9.0, r("CNF_Number_Speed", null));
    }

    [Fact]
    public void Without_its_parts_every_query_gives_its_neutral_value_and_a_load_without_core_player_fails()
    {
        var obj = new SceneObject("Bare");
        var bare = obj.AddComponent<ZNAScenarioPlayer>();
        Assert.Null(bare.CurrentSection);
        Assert.False(bare.CanSkipAll);
        Assert.False(bare.SkipAll());
        Assert.Equal(1f, bare.BGMPlayerVolume);
        // With no sound part the setter has nowhere to store 0.2, so the value read back is the
        // neutral 1.
        bare.CVPlayerVolume = 0.2f;
        Assert.Equal(1f, bare.CVPlayerVolume);
        Assert.False(bare.IsPlayingStageActions);
        Assert.False(bare.IsAnyStageStandingEnteringOrExiting);
        Assert.Null(bare.DebugSectionPath);
        // Nullable, so that a callback that never ran (null) can be told from one that reported
        // failure (false).
        bool? loaded = null;
        bare.LoadScript(1, b => loaded = b, null);
        Assert.False(loaded);
        Assert.Contains(_w.P.W.Log.Errors, e => e.Contains("Missing core player", StringComparison.Ordinal));
        _w.Lua.SetGlobal("bare", bare);
        // Repeats the failing load with a Lua callback, which must get the same false.
        _w.Run("got = 'none' bare:LoadScript(1, function(ok) got = ok end)");
        Assert.False(_w.Eval<bool>("got"));
    }

    [Fact]
    public void Lua_reaches_the_player_its_state_and_its_volumes()
    {
        _w.Load(Scripts.Of(1, Scripts.Line("One"), Scripts.Line("Two")));
        _w.SettleSwitch();
        Assert.True(_w.Eval<bool>("ZNAScenarioPlayer.CurrentPlayer == player"));
        Assert.Equal(1, _w.Eval<int>("player.CurrentSection.id"));
        Assert.False(_w.Eval<bool>("player.IsUpdatingContent"));
        // One chunk sets three properties that end up in different parts: the volume in the sound
        // player, auto play in the panel, and the debug path in the core player.
        _w.Run("player.BGMPlayerVolume = 0.25 player.IsAutoPlay = true player.DebugSectionPath = '1'");
        Assert.Equal(0.25f, _w.Sound.BGMPlayerVolume);
        Assert.True(_w.Panel.IsAutoPlay);
        Assert.Equal("1", _w.Core.debugSectionPath);
        _w.FinishTyping();
        _w.Host.Step(2);
        _w.Run("player:GoToNextSection()");
        _w.SettleSwitch();
        Assert.Equal(2, Shown);
        Assert.True(_w.Eval<bool>("player.CanSkipAll"));
        // SkipAll returns true when it accepts the skip; the end of the scenario is checked after
        // the switch has settled.
        Assert.True(_w.Eval<bool>("player:SkipAll()"));
        _w.SettleSwitch();
        Assert.True(_w.Eval<bool>("player.IsEnded"));
    }
}
