/*
 * Tests what the scenario panel does with the content of a section: the typed sentence, the next
 * marks, overlays, the branch menu and the intro cards. A test builds a section with PanelWorld,
 * drives the panel by hand through prepare, enter and exit, and steps the headless host when time
 * has to pass. The results are read from two logs: _p.Raised holds the panel's events in order,
 * and _p.W.Calls holds the steps the Lua test skins were asked for. The Lua globals skinMode,
 * skinState and blocking decide when those steps finish and what the skins answer, so where a test
 * sets them between two calls matters as much as the value.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not run beside
/// other tests that use the engine.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PanelContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a panel, its logs and its
    /// Lua state are not carried from one test to the next.
    /// </summary>
    private readonly PanelWorld _p = new();
    private ZNAScenarioPanel Panel => _p.Panel;

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Picks the logged calls of one step and cuts the step's name out, keeping skin and arguments:
    /// "NextMarkSkin:EnterSkin:false:1" becomes "NextMarkSkin:false:1". It needs two colons in a
    /// matching call; with one only, the second index is -1 and the range throws.
    /// </summary>
    private string[] Steps(string step) => _p.W.Calls.Where(c => c.Contains(":" + step)).Select(c => c[..c.IndexOf(':')] + c[c.IndexOf(':', c.IndexOf(':') + 1)..]).ToArray();

    /// <summary>
    /// Follows four taps through one sentence of three runs: text, a "[[t:2]]" pause mark, and more
    /// text. The first tap types up to the mark, the second ends the pause, the third shows the
    /// rest, and the fourth raises "clicked".
    /// </summary>
    [Fact]
    public void Taps_hurry_the_typing_to_the_mark_end_the_pause_show_the_rest_and_only_then_reach_the_player()
    {
        _p.Show(PanelWorld.Section("Hello there", "t", "Mira", ZNAScriptSection.SecType.Normal, "[[t:2]]", " friend"));
        var text = Panel.SentenceText!;
        Assert.False(text.PauseFadeIn);
        _p.W.Game.Host.Step();
        // The log is emptied after the skins have entered, so the steps checked below are those
        // the taps caused.
        _p.W.Game.ClearCalls();
        Panel.OnSpeechClicked();
        Assert.Equal(["paused"], _p.Raised);
        // "Hello there" has 11 characters, so indexes 0 to 10 are drawn and nothing of " friend"
        // is.
        Assert.Equal(Enumerable.Range(0, 11), TextWorld.Drawn(text));
        Panel.OnSpeechClicked();
        Assert.False(text.IsPausedAtMark);
        Panel.OnSpeechClicked();
        // The end is reported inside the tap: the manual mark comes in and the player hears "typed".
        Assert.Equal(["paused", "typed"], _p.Raised);
        Assert.Equal(["NextMarkSkin:false:1"], Steps("EnterSkin"));
        Panel.OnSpeechClicked();
        Assert.Equal(["paused", "typed", "clicked"], _p.Raised);
    }

    /// <summary>
    /// These labels are matched by the switch in the theory below; a label it does not know falls
    /// into its last case, the one for the sentence box.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "overlay not entered", "overlay blocks", "sentence box entering" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_tap_does_nothing_at_all_while_something_else_has_the_screen(string blocker)
    {
        var overlayObj = new SceneObject("Overlay");
        var overlay = overlayObj.AddComponent<ZNAUIOverlayCtrl>();
        overlay.SkinFieldName = "overlay";
        var template = _p.W.Template("OverlaySkin");
        overlay.skinPrefabRequester = _ => template;
        // The controller must be on the panel before PreparePanel, which passes it the play
        // parameters naming the overlay "Cam".
        Panel.UIOverlayController = overlay;
        var s = PanelWorld.Section();
        var rp = new ZNACorePlayer.RuntimePlayParams();
        rp.Cleanup();
        rp.sectionInheritance.overlay = "Cam";
        Panel.PreparePanel(s, null, rp, null, null);
        Panel.EnterPanel(false, null);
        Panel.EnterMainSentence();
        // Here skinState 1 stands for a skin still on its way in and 2 for one that is in. The
        // states are set after the panel has entered, so they change only what the skins answer at
        // the tap.
        _p.W.Lua(blocker switch
        {
            "overlay not entered" => "skinState = 1",
            "overlay blocks" => "skinState = 2; blocking = true",
            _ => "skinState = 1; blocking = false",
        });
        // Without the overlay controller, state 1 can come only from the panel's own skins, so
        // this case tests the sentence box alone.
        if (blocker == "sentence box entering") Panel.UIOverlayController = null;
        var text = Panel.SentenceText!;
        // The drawn window is kept because a blocked tap must not move the typing either, not just
        // raise no event.
        var window = text.DrawnWindow;
        Panel.OnSpeechClicked();
        Assert.Equal(window, text.DrawnWindow);
        Assert.Empty(_p.Raised);
        // The counter-check: the same tap on the same sentence now works, so it was the blocker
        // that held it. One tap is enough, since the sentence has no pause mark.
        _p.W.Lua("skinState = 2; blocking = false");
        Panel.OnSpeechClicked();
        Assert.Equal(["typed"], _p.Raised);
    }

    /// <summary>A deferred overlay controller with a test skin, and play parameters that name it for the section.</summary>
    private (ZNADeferredOverlayCtrl Ctrl, ZNACorePlayer.RuntimePlayParams Params) DeferredOverlay()
    {
        var d = new SceneObject("Deferred").AddComponent<ZNADeferredOverlayCtrl>();
        d.SkinFieldName = "deferredOverlay";
        var template = _p.W.Template("DeferredSkin");
        // The requester ignores the name it is asked for, so "Rain" needs no entry in a theme
        // library.
        d.skinPrefabRequester = _ => template;
        var rp = new ZNACorePlayer.RuntimePlayParams();
        rp.Cleanup();
        rp.sectionInheritance.deferredOverlay = "Rain";
        return (d, rp);
    }

    /// <summary>
    /// A controller in state 0 answers that it blocks, and the overlay still counts as not
    /// blocking. The same answer counts once the state is 2, and the panel then passes it on as its
    /// own IsOverlayBlocking.
    /// </summary>
    [Fact]
    public void An_idle_deferred_overlay_never_blocks_whatever_its_controller_answers()
    {
        var (d, rp) = DeferredOverlay();
        d.Prepare(null, rp, null, null);
        _p.W.Lua("skinState = 0; blocking = true");
        Assert.False(d.IsBlocking);
        _p.W.Lua("skinState = 2");
        Assert.True(d.IsBlocking);
        Panel.DeferredOverlayController = d;
        Assert.True(Panel.IsOverlayBlocking);
    }

    /// <summary>
    /// Shows that "typed" waits for the deferred overlay even when there is nothing left to type.
    /// The test switches skinMode between the steps so that just the wanted one is held back.
    /// </summary>
    [Fact]
    public void A_sentence_of_speed_zero_shows_whole_at_once_and_reports_its_end_after_the_deferred_overlay_is_in()
    {
        var s = PanelWorld.Section("All at once");
        s.sentenceFadeInSpeed = 0f;
        // In the mode 'later' a skin step stays open until Finish is called with its name; in the
        // mode 'now' it calls back at once.
        _p.W.Lua("skinMode = 'later'");
        var (d, rp) = DeferredOverlay();
        Panel.DeferredOverlayController = d;
        Panel.PreparePanel(s, null, rp, null, null);
        _p.W.Finish("PrepareSkin");
        _p.W.Lua("skinMode = 'now'");
        // The steps of PanelWorld.Show are written out here because Show passes no play parameters
        // and would not let the held prepare finish before the enter.
        foreach (var skin in Panel.ActiveSkins.Values) skin.SceneObject.SetActive(true);
        Panel.EnterPanel(false, null);
        // Set after EnterPanel, so the panel's skins are already in and the enter held back is the
        // one EnterMainSentence starts.
        _p.W.Lua("skinMode = 'later'");
        Panel.EnterMainSentence();
        // The text is complete, yet no event has come: the end is reported only when the held
        // enter finishes below.
        Assert.False(Panel.SentenceText!.IsFadingIn);
        Assert.Empty(_p.Raised);
        _p.W.Finish("EnterSkin");
        Assert.Equal(["typed"], _p.Raised);
    }

    /// <summary>
    /// With automatic play the mark comes in with the typing, whereas the manual mark waits for its
    /// end, as the tap test shows.
    /// </summary>
    [Fact]
    public void Automatic_play_brings_its_mark_in_when_typing_starts_and_switching_swaps_the_marks()
    {
        Panel.IsAutoPlay = true;
        _p.Show(PanelWorld.Section());
        Assert.Equal(["NextMarkAutoSkin:false:1"], Steps("EnterSkin").Where(s => s.StartsWith("NextMark")));
        _p.W.Game.ClearCalls();
        Panel.SentenceText!.FastforwardFading(true, false);
        // Ending the text by hand must not bring a mark in a second time.
        Assert.DoesNotContain(Steps("EnterSkin"), s => s.StartsWith("NextMark"));
        // The test skins do not change their objects' visibility, so the state that a real switch
        // would find, automatic mark shown and manual mark hidden, is set by hand.
        Panel.GetActiveSkin("NextMarkAuto")!.SceneObject.SetActive(true);
        Panel.GetActiveSkin("NextMark")!.SceneObject.SetActive(false);
        Panel.IsAutoPlay = false;
        // The first argument is true: a switch swaps the marks fast-forwarded, while the normal
        // enter above logs false.
        Assert.Equal(["NextMarkSkin:true:1"], Steps("EnterSkin"));
        Assert.Equal(["NextMarkAutoSkin:true:1"], Steps("ExitSkin"));
        _p.W.Game.ClearCalls();
        // Setting the value it already has must not touch the skins.
        Panel.IsAutoPlay = false;
        Assert.Empty(_p.W.Calls);
    }

    [Fact]
    public void Each_sentence_types_at_the_readers_text_speed_as_stored_when_it_is_shown()
    {
        // Settings are static, so the test points them at a file of its own with a unique name and
        // puts them back in the finally block, even when an assertion fails.
        var file = Path.Combine(Path.GetTempPath(), "vuvuzod-panel-speed-" + Guid.NewGuid().ToString("N") + ".json");
        Settings.UseFile(file);
        try
        {
            ReaderSettings.TextSpeed = 3;
            _p.Show(PanelWorld.Section("Hello there"));
            // The stored setting 3 gives a typing factor of 4; the setting and the factor are
            // different scales.
            Assert.Equal(4f, Panel.SentenceText!.ReaderSpeed);
            ReaderSettings.TextSpeed = 4;
            _p.Show(PanelWorld.Section("And again"));
            _p.W.Game.Host.Step();
            Assert.False(Panel.SentenceText!.IsFadingIn);
            // At setting 4 one frame is enough for the whole sentence: "And again" has 9
            // characters, indexes 0 to 8. At setting 1, the same sentence is still typing after
            // one frame.
            Assert.Equal(Enumerable.Range(0, 9), TextWorld.Drawn(Panel.SentenceText!));
            ReaderSettings.TextSpeed = 1;
            _p.Show(PanelWorld.Section("And again"));
            _p.W.Game.Host.Step();
            Assert.True(Panel.SentenceText!.IsFadingIn);
        }
        finally
        {
            Settings.UseFile(null);
            File.Delete(file);
        }
    }

    [Fact]
    public void Leaving_a_sentence_fades_it_out_and_calls_back_once()
    {
        _p.Show(PanelWorld.Section());
        int done = 0;
        Panel.ExitMainSentence(null, () => done++);
        // The callback must not come inside the call, because the text still has to fade; four
        // frames later it has come exactly once and the alpha is 0.
        Assert.Equal(0, done);
        _p.W.Game.Host.Step(4);
        Assert.Equal(1, done);
        Assert.Equal(0f, Panel.SentenceText!.Color.A);
        Assert.Contains("NextMarkSkin:true:1", Steps("ExitSkin"));
    }

    [Fact]
    public void A_sentence_with_an_icon_mark_types_the_icon_in_place_of_its_placeholder()
    {
        var s = PanelWorld.Section("Take the ", "t", "Mira", ZNAScriptSection.SecType.Normal, "[[lua_token:ferry]]", " token.");
        // Section has already validated the section, so the mark can be read here. It is given a
        // sprite and empty content, and put back before Show builds the text from it.
        var mark = s.sentence!.GetLuaMarks()![0]!;
        mark.iconSprite = TextWorldSprites.Make();
        mark.content = "";
        s.sentence.ReplaceLuaMarks([mark]);
        _p.Show(s);
        var text = Panel.SentenceText!;
        // The icon takes one character in the raw text, the square U+25A0, which the replacer then
        // covers.
        Assert.Equal("Take the \u25A0 token.", text.RawText);
        var r = Assert.Single(text.IconReplacers!)!;
        text.FastforwardFading(true, false);
        // Typing to the end only marks the text as changed as far as this test relies on it; the
        // rebuild is what the checks on the replacer read from.
        text.RebuildIfDirty();
        // The index is not counted from the start of the sentence: the square stands at position 9
        // of the raw text, after "Take the ", and the holder index is still 0.
        Assert.Equal(0, r.holderCharIndex);
        Assert.True(((ZNATextIcon)r.icon!).isVisible);
    }

    [Fact]
    public void The_branch_menu_is_filled_by_its_skins_Lua_asked_in_once_and_clicked_back_while_the_overlay_is_in()
    {
        var anchor = PanelWorld.Rect(Panel.SceneObject, "Branches");
        anchor.SceneObject.SetActive(false);
        Panel.BranchesAnchor = anchor;
        var root = _p.W.Skin("Branches");
        root.SceneObject.SetActive(false);
        var group = root.SceneObject.AddComponent<ZNAUISkinGroup>();
        // The plain skin is removed once the group is on the same object, so the object keeps one
        // skin, whose Lua controller is then loaded by InitConfiguredCtrl.
        EngineObject.DestroyImmediate(root);
        group.m_autoLoadLuaModulePath = "skins/TestSkinCtrl";
        group.InitConfiguredCtrl();
        _p.W.Lua("function TestSkinCtrl_UpdateBranches(self, root) calls[#calls+1] = 'UpdateBranches:' .. root.Length end");
        // The function is put into the module table already loaded, so the group's controller
        // finds it there. It logs the number of branches it was given.
        _p.W.Game.Lua.DoString("package.loaded['skins/TestSkinCtrl'].UpdateBranches = TestSkinCtrl_UpdateBranches");
        Panel.BranchRootSkin = group;
        Panel.BranchSkins = [];
        var asked = new List<Action<bool>>();
        // The panel's question is stored and not answered, so the test can see that the menu stays
        // hidden until the callback is called with true.
        Panel.onBranchUIWillEnter += go => asked.Add(go);

        var s = PanelWorld.Section(null, type: ZNAScriptSection.SecType.Branches);
        _p.Show(s, type: false);
        Assert.Contains("UpdateBranches:3", _p.W.Calls);
        Assert.Single(asked);
        Assert.False(anchor.SceneObject.ActiveSelf);
        asked[0](true);
        Assert.True(anchor.SceneObject.ActiveSelf);
        Assert.Contains("Branches:EnterSkin:false:1", _p.W.Calls);
        // The menu is already in, so entering again must not ask a second time.
        Panel.EnterBranches(false);
        Assert.Single(asked);

        // PanelWorld sets no overlay controller, and the click goes through to the player with its
        // index.
        Panel.OnBranchButtonClick(2);
        Assert.Equal(["branch 2"], _p.Raised);
        Panel.ExitBranches(false, () => _p.Raised.Add("menu out"));
        Assert.False(anchor.SceneObject.ActiveSelf);
        Assert.Equal(["branch 2", "menu out"], _p.Raised);

        // Two separate failures, logged in this order: no list of button skins, though an empty
        // one is accepted above, and then a section that has no branch root.
        Panel.BranchSkins = null;
        Panel.UpdateBranches(s);
        Panel.BranchSkins = [];
        Panel.UpdateBranches(PanelWorld.Section());
        Assert.Equal(["[ZNAScenarioPanel] Missing button ui", "[ZNAScenarioPanel] Missing branch root"], _p.W.Log.Errors);
    }

    /// <summary>
    /// A refusal by go(false) leaves the anchor inactive and does not break a second try. The click
    /// then meets an overlay in state 1 and must raise nothing.
    /// </summary>
    [Fact]
    public void A_branch_click_while_the_overlay_is_not_in_raises_nothing_and_a_refused_menu_stays_out()
    {
        var anchor = PanelWorld.Rect(Panel.SceneObject, "Branches");
        anchor.SceneObject.SetActive(false);
        Panel.BranchesAnchor = anchor;
        Panel.onBranchUIWillEnter += go => go(false);
        Panel.EnterBranches(false);
        Panel.EnterBranches(false);
        Assert.False(anchor.SceneObject.ActiveSelf);
        var overlay = new SceneObject("Overlay").AddComponent<ZNAUIOverlayCtrl>();
        var template = _p.W.Template("OverlaySkin");
        overlay.skinPrefabRequester = _ => template;
        overlay.SkinFieldName = "overlay";
        var rp = new ZNACorePlayer.RuntimePlayParams();
        rp.Cleanup();
        rp.sectionInheritance.overlay = "x";
        overlay.Prepare(null, rp, null, null);
        Panel.UIOverlayController = overlay;
        _p.W.Lua("skinState = 1");
        Panel.OnBranchButtonClick(0);
        Assert.Empty(_p.Raised);
    }

    /// <summary>
    /// Builds a hidden intro card with the given number of text lines. With withPlay false it has
    /// no fade behaviour, which is the case where the intro has nothing to play.
    /// </summary>
    private static ZNAIntro Intro(SceneObject parent, string name, int lines, float fade = 0.25f, bool withPlay = true)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SetParent(parent.Transform, false);
        var intro = obj.AddComponent<ZNAIntro>();
        intro.IntroTexts = Enumerable.Range(0, lines).Select(i => PanelWorld.Rect(obj, "Line" + i).SceneObject.AddComponent<Text>()).ToArray<Text?>();
        if (withPlay)
        {
            obj.AddComponent<CanvasGroup>();
            var play = obj.AddComponent<ZNAUIPlayFadeInOutBehaviour>();
            play.FadePlay.canvasGroup = obj.GetComponent<CanvasGroup>();
            play.FadePlay.FadeInDuration = fade;
            play.FadePlay.FadeOutDuration = fade;
            intro.UIPlay = play;
        }
        return intro;
    }

    [Fact]
    public void An_intro_section_plays_its_card_in_and_out_by_itself_and_then_reports_its_end()
    {
        var chapter = Intro(Panel.SceneObject, "Chapter", 3);
        Panel.ChapterIntro = chapter;
        var s = PanelWorld.Section(null, type: ZNAScriptSection.SecType.ChapterIntro);
        s.intro = "Chapter 1|The Ferry";
        _p.Show(s, type: false);
        // The text is split at "|" into the lines; the card has three, so the third is emptied and
        // does not keep old text.
        Assert.Equal(["Chapter 1", "The Ferry", ""], chapter.IntroTexts!.Select(t => t!.Value));
        Assert.True(Panel.IsPlayingAnyIntro);
        // Eight frames cover the fade in, the card's stay and the fade out; nothing calls an exit.
        _p.W.Game.Host.Step(8);
        Assert.Equal(["intro ended"], _p.Raised);
        Assert.False(Panel.IsPlayingAnyIntro);
        chapter.UpdateIntro("");
        Assert.All(chapter.IntroTexts!, t => Assert.Equal("", t!.Value));
    }

    [Fact]
    public void An_intro_whose_play_refuses_to_enter_still_ends()
    {
        var scene = Intro(Panel.SceneObject, "Scene", 1);
        Panel.SceneIntro = scene;
        scene.SceneObject.SetActive(true);
        // Brings the play into the state Entered first, so the next EnterPlay is refused.
        // EnterIntro then returns false but must still call back, or the player would wait for
        // ever.
        scene.UIPlay!.EnterPlay(true, (Action?)null, null);
        Assert.Equal(ZNAUIPlayState.Entered, scene.UIPlay.CurrentPlayState);
        int ended = 0;
        Assert.False(scene.EnterIntro(false, false, () => ended++));
        Assert.Equal(1, ended);
        Panel.EnterSceneIntro(true);
        _p.W.Game.Host.Step(4);
        Assert.Equal(["intro ended"], _p.Raised);
    }

    [Fact]
    public void A_fast_forwarded_intro_exit_hides_the_card_at_once_and_still_calls_back()
    {
        var intro = Intro(Panel.SceneObject, "Scene", 1, fade: 0.5f);
        intro.EnterIntro(true, false, null);
        int done = 0;
        Assert.True(intro.ExitIntro(true, () => done++));
        // The object is hidden inside the call, long before the 0.5 second fade could end; the
        // callback is checked only after some frames.
        Assert.False(intro.SceneObject.ActiveSelf);
        _p.W.Game.Host.Step(6);
        Assert.Equal(1, done);
        var bare = Intro(Panel.SceneObject, "Bare", 1, withPlay: false);
        // Without a play the intro returns false, calls back at once and leaves its object hidden.
        Assert.False(bare.EnterIntro(false, true, () => done++));
        Assert.Equal(2, done);
        Assert.False(bare.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_chapter_intro_waits_for_the_intro_and_the_skins_and_a_transition_takes_everything_out()
    {
        var chapter = Intro(Panel.SceneObject, "Chapter", 1, fade: 0.5f);
        Panel.ChapterIntro = chapter;
        var s = PanelWorld.Section("Chapter text", type: ZNAScriptSection.SecType.ChapterIntro);
        _p.Show(s, type: false);
        _p.W.Game.Host.Step();
        int done = 0;
        // The callback waits for the slowest part, here the card's 0.5 second fade, since the test
        // skins finish at once.
        Panel.ExitPanel(PanelWorld.Section("next", speaker: "Tobi"), false, false, () => done++);
        Assert.Equal(0, done);
        _p.W.Game.Host.Step(6);
        Assert.Equal(1, done);

        _p.Show(PanelWorld.Section());
        _p.W.Game.ClearCalls();
        // Theme and speaker are the same as those shown, which would normally keep the skins; the
        // transition alone makes all six leave.
        var withTransition = PanelWorld.Section();
        withTransition.transition = "Fade";
        Panel.ExitPanel(withTransition, false, false, () => done++);
        Assert.Equal(2, done);
        Assert.Equal(6, Steps("ExitSkin").Length);
        Assert.Empty(Panel.ActiveSkins);
    }
}
