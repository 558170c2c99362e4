/*
 * Tests how the scenario panel changes its skins from section to section: which anchors are used,
 * which skin sits on them, and which stay when the next section is the same there. PreparePanel
 * puts the skins on their anchors, EnterPanel shows them, and ExitPanel compares the shown section
 * with the next one and takes out what differs. The steps asked of the Lua test skins are read
 * from _p.W.Calls and the panel's messages from _p.W.Log.Errors. By default the test skins finish
 * a step at once, so callback counts can be checked without stepping the host.
 */
using Quarl;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>
/// Placed in the engine collection so that xUnit does not run it in parallel with the other classes
/// there.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PanelThemeTests : IDisposable
{
    private readonly PanelWorld _p = new();
    private ZNAScenarioPanel Panel => _p.Panel;

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Keeps just the skin's name, the part before the first colon: "NameSkin:ExitSkin:true:1"
    /// gives "NameSkin". The order of the calls is kept, and the tests rely on it.
    /// </summary>
    private string[] Steps(string step) => _p.W.Calls.Where(c => c.Contains(":" + step)).Select(c => c[..c.IndexOf(':')]).ToArray();

    [Fact]
    public void A_section_puts_the_themes_skins_on_their_anchors_prepares_them_and_enters_all_but_the_next_marks()
    {
        int prepared = 0, entered = 0;
        var s = PanelWorld.Section();
        Panel.PreparePanel(s, null, null, null, () => prepared++);
        Assert.Equal(1, prepared);
        Assert.Equal(PanelWorld.AnchorNames.Order(), Panel.ActiveSkins.Keys.Order());
        foreach (var anchor in PanelWorld.AnchorNames)
        {
            var skin = Panel.GetActiveSkin(anchor)!;
            Assert.Same(Panel.GetAnchor(anchor), skin.Transform.Parent);
            Assert.Equal(anchor, skin.RuntimeAnchorName);
            Assert.Equal(_p.Templates[anchor].SceneObject.Name, skin.SceneObject.Name);
        }
        Assert.Equal(6, Steps("PrepareSkin").Length);
        Panel.EnterPanel(false, () => entered++);
        Assert.Equal(1, entered);
        // The order is that of PanelWorld.AnchorNames, without the two next marks, which come in
        // with the sentence's typing.
        Assert.Equal(["SentenceBgSkin", "ProtagonistSkin", "SentenceSkin", "NameSkin"], Steps("EnterSkin"));
        // The speaker's name is split over two texts, the first letter and the rest: "M" and
        // "ira".
        Assert.Equal("Mira", Panel.GetActiveSkin("Name")!.GetText("Txt_Initial")!.Value + Panel.GetActiveSkin("Name")!.GetText("Txt_Follow")!.Value);
        Assert.Equal("M", Panel.GetActiveSkin("Name")!.GetText("Txt_Initial")!.Value);
        Assert.Equal("Hello there", Panel.SentenceText!.text);
        // The text is set but held; typing starts only with EnterMainSentence.
        Assert.True(Panel.SentenceText.PauseFadeIn);
        Assert.Empty(_p.W.Log.Errors);
    }

    [Fact]
    public void A_section_without_sentence_shows_only_the_anchors_outside_the_sentence_box()
    {
        var s = PanelWorld.Section(null);
        s.autoLastingTime = 1f;
        Panel.CheckSentenceUIActiveAnchors(s);
        // The protagonist's anchor lies outside the sentence box, so it stays in use without a
        // sentence. ForceDisplay below brings all six anchors back.
        Assert.Equal(["Protagonist"], Panel.ActiveAnchors);
        s.uiStyleOption = ZNAScriptSection.UIStyleOption.ForceDisplay;
        Panel.CheckSentenceUIActiveAnchors(s);
        Assert.Equal(6, Panel.ActiveAnchors.Count);
        // A bare section, with neither content nor lasting time, uses no anchor at all; the
        // fast-passed test below depends on this kind of section.
        Panel.CheckSentenceUIActiveAnchors(new ZNAScriptSection());
        Assert.Empty(Panel.ActiveAnchors);
    }

    /// <summary>
    /// The three cases change nothing, the speaker, and the theme. Theme "t2" differs from "t" only
    /// in its SentenceBg template, so only that skin leaves, and five of the six stay.
    /// </summary>
    [Theory]
    [InlineData("Mira", "t", new string[0])]
    [InlineData("Tobi", "t", new[] { "NameSkin" })]
    [InlineData("Mira", "t2", new[] { "SentenceBgSkin" })]
    public void At_a_switch_only_the_skins_the_next_section_changes_leave(string nextSpeaker, string nextTheme, string[] leaving)
    {
        _p.Show(PanelWorld.Section());
        _p.W.Game.ClearCalls();
        int done = 0;
        var next = PanelWorld.Section("Next line", nextTheme, nextSpeaker);
        Panel.ExitPanel(next, false, false, () => done++);
        Assert.Equal(1, done);
        Assert.Equal(leaving, Steps("ExitSkin"));
        Assert.Equal(6 - leaving.Length, Panel.ActiveSkins.Count);
        Assert.Null(Panel.CurrentTheme);
    }

    /// <summary>
    /// A bare section is passed over: leaving for it keeps the skins, and preparing and entering it
    /// still call back, so the player is not left waiting.
    /// </summary>
    [Fact]
    public void A_fast_passed_next_section_keeps_everything_and_calls_back_at_once()
    {
        _p.Show(PanelWorld.Section());
        _p.W.Game.ClearCalls();
        int done = 0;
        Panel.ExitPanel(new ZNAScriptSection(), false, false, () => done++);
        Assert.Equal(1, done);
        Assert.Empty(Steps("ExitSkin"));
        Assert.Equal(6, Panel.ActiveSkins.Count);
        int prepared = 0;
        Panel.PreparePanel(new ZNAScriptSection(), null, null, null, () => prepared++);
        Panel.EnterPanel(false, () => prepared++);
        Assert.Equal(2, prepared);
    }

    [Fact]
    public void The_style_flags_fast_forward_the_enter_of_the_new_and_the_exit_of_the_old_section()
    {
        var s = PanelWorld.Section();
        s.uiStyleOption = ZNAScriptSection.UIStyleOption.FastforwardEnter | ZNAScriptSection.UIStyleOption.FastforwardExit;
        _p.Show(s);
        Assert.All(_p.W.Calls.Where(c => c.Contains(":EnterSkin")), c => Assert.EndsWith(":true:1", c));
        // The arguments ask for no fast-forward, so the "true" in the log can come only from the
        // flag of the section being left. A null next section makes all the skins leave.
        Panel.ExitPanel(null, false, false, null);
        Assert.All(_p.W.Calls.Where(c => c.Contains(":ExitSkin")), c => Assert.EndsWith(":true:1", c));
        // Assert.All also passes on an empty list, so the count proves that the exits took place.
        Assert.Equal(6, Steps("ExitSkin").Length);
    }

    /// <summary>
    /// The panel keeps one instance for a template. Theme "a" has it on Protagonist and theme "b"
    /// on SentenceBg, so the same object is moved to the new anchor, and the old anchor name it
    /// still carries is logged.
    /// </summary>
    [Fact]
    public void One_template_on_two_anchors_moves_its_one_instance_with_a_message()
    {
        var shared = _p.W.Template("Shared");
        _p.Lib.m_themes = [.. _p.Lib.m_themes!, _p.Theme("a", ("Protagonist", shared)), _p.Theme("b", ("SentenceBg", shared))];
        _p.Show(PanelWorld.Section(theme: "a"));
        var skin = Panel.GetActiveSkin("Protagonist")!;
        Panel.ExitPanel(PanelWorld.Section(theme: "b"), false, false, null);
        Panel.PreparePanel(PanelWorld.Section(theme: "b"), null, null, null, null);
        Assert.Same(skin, Panel.GetActiveSkin("SentenceBg"));
        Assert.Same(Panel.GetAnchor("SentenceBg"), skin.Transform.Parent);
        Assert.Contains("[ZNAScenarioPanel] Unexpected anchor (Protagonist) set on skin. Expect SentenceBg.", _p.W.Log.Errors);
    }

    [Fact]
    public void Missing_themes_anchors_and_templates_are_logged_and_every_step_still_calls_back()
    {
        int done = 0;
        Panel.PreparePanel(PanelWorld.Section(theme: "nope"), null, null, null, () => done++);
        Panel.EnterPanel(false, () => done++);
        Panel.ExitPanel(null, false, false, () => done++);
        Assert.Equal(3, done);
        Assert.Null(Panel.GetAnchor(""));
        Assert.Null(Panel.GetAnchor("Elsewhere"));
        Assert.Null(Panel.GetRuntimeSkin("Name", null));
        Assert.Null(Panel.GetSkinPrefab(ZNAUIThemeLib.SkinCnfType.Overlay, "Camcorder"));
        // The list is compared as a whole, so the order of the calls above counts, and EnterPanel
        // and ExitPanel must add no message of their own after the missing theme.
        Assert.Equal([
            "[ZNAScenarioPanel] No theme named nope is found.",
            "[ZNAScenarioPanel] Anchor should not be empty!",
            "[ZNAScenarioPanel] No anchor named Elsewhere was found.",
            "[ZNAScenarioPanel] Skin prefab is required!",
            "[ZNAScenarioPanel] No skin with cnfType Overlay named Camcorder is found.",
        ], _p.W.Log.Errors);
    }

    /// <summary>
    /// The exit of the old background finishes only after the new one is already on the anchor.
    /// That late callback must not clear the anchor's entry, which by then belongs to the newer
    /// skin.
    /// </summary>
    [Fact]
    public void A_late_exit_of_an_old_skin_leaves_the_newer_skin_on_its_anchor()
    {
        _p.Lib.m_themes = [.. _p.Lib.m_themes!, _p.Theme("t3", ("SentenceBg", _p.W.Template("NewBg")))];
        _p.Show(PanelWorld.Section());
        _p.W.Lua("skinMode = 'later'");
        int exited = 0;
        Panel.ExitPanel(PanelWorld.Section(theme: "t3"), false, false, () => exited++);
        // Changed back before PreparePanel, so the old exit stays open while the new skin's
        // prepare finishes at once.
        _p.W.Lua("skinMode = 'now'");
        Panel.PreparePanel(PanelWorld.Section(theme: "t3"), null, null, null, null);
        var newer = Panel.GetActiveSkin("SentenceBg")!;
        Assert.Equal("NewBg", newer.SceneObject.Name);
        _p.W.Finish("ExitSkin");
        Assert.Equal(1, exited);
        Assert.Same(newer, Panel.GetActiveSkin("SentenceBg"));
    }

    [Fact]
    public void Cleaning_up_in_the_middle_of_a_play_never_throws()
    {
        var s = PanelWorld.Section();
        s.uiStyleOption = ZNAScriptSection.UIStyleOption.FastforwardExit;
        _p.Show(s);
        // Called while the sentence has just begun to type, with no exit before it.
        Panel.Cleanup();
        Assert.Empty(Panel.ActiveSkins);
        Assert.Null(Panel.CurrentSection);
        Assert.Contains("NameSkin:Cleanup", _p.W.Calls);
        Assert.Empty(_p.W.Log.Errors);
    }

    [Fact]
    public void Set_up_calls_the_controllers_Setup_with_the_player_once_the_game_is_ready()
    {
        _p.W.Lua("PanelCtrl = { __moduleName = 'PanelCtrl' }; PanelCtrl.__index = PanelCtrl; function PanelCtrl:Setup(p) calls[#calls+1] = 'panel Setup ' .. tostring(p.SceneObject.Name) end");
        // The module is placed in package.loaded, so Lua finds it there without a script file.
        _p.W.Game.Lua.DoString("package.loaded['test.PanelCtrl'] = { new = function(m) return setmetatable({}, PanelCtrl) end }");
        Panel.m_autoLoadLuaModulePath = "test.PanelCtrl";
        var player = new SceneObject("Player").AddComponent<Vuvuzod.Core.ZNLView>();
        // The fixture's game is ready from the start, so the private field is reset to get the
        // state in which Setup has to wait.
        typeof(Vuvuzod.Shell.GameManager).GetField("initialize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_p.W.Game.GameManager, false);
        Panel.Setup(player);
        Assert.DoesNotContain("panel Setup Player", _p.W.Calls);
        _p.W.Game.Host.Step(2);
        // Frames alone do not start the controller; only MarkInitialized and the step after it do,
        // and then just once.
        Assert.DoesNotContain("panel Setup Player", _p.W.Calls);
        _p.W.Game.GameManager.MarkInitialized();
        _p.W.Game.Host.Step();
        Assert.Single(_p.W.Calls, "panel Setup Player");
    }
}
