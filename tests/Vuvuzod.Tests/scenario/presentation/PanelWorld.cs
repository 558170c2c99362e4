/*
 * Builds the world the panel tests share: a panel under a canvas with six anchors, the skin
 * templates, two themes, and a log of the events the panel raises. The constructor registers the
 * Lua types, makes an anchor and a template for each name, and then builds the themes from those
 * templates. Tests make their input with Section and usually bring it onto the panel with Show,
 * then call the panel directly. The Lua game belongs to the SkinWorld in W, so disposing this
 * object ends it.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Scenario.Skins;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>
/// A scenario panel with the six anchors, a theme "t" putting a test skin on each (the sentence skin holds
/// a typewriter text "Txt_Sentence", the name skin "Txt_Initial" and "Txt_Follow"), a branch menu and two
/// intros, in a ready Lua game whose test skin controller answers as the test says.
/// </summary>
internal sealed class PanelWorld : IDisposable
{
    /// <summary>
    /// The order matters: themes list their skins in it, and tests compare the panel's logged steps
    /// in the same order.
    /// </summary>
    public static readonly string[] AnchorNames = ["SentenceBg", "Protagonist", "Sentence", "NextMark", "NextMarkAuto", "Name"];

    public readonly SkinWorld W = new();
    public readonly ZNAScenarioPanel Panel;
    public readonly Dictionary<string, ZNAUISkin> Templates = new();
    public readonly ZNAUIThemeLib Lib;
    /// <summary>
    /// The panel's events in the order they came, as short words; branch choices carry their index,
    /// such as "branch 2".
    /// </summary>
    public readonly List<string> Raised = new();
    public readonly Canvas Canvas;

    public PanelWorld()
    {
        // The types are registered before any skin exists, since the skins' Lua controllers
        // receive objects of these types.
        ZNAScriptLuaTypes.Register(W.Game.Lua.Binder);
        ZNAPresentationTypes.RegisterLua(W.Game.Lua.Binder);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        Canvas = canvasObj.AddComponent<Canvas>();
        var obj = new SceneObject("Panel");
        obj.AddComponent<RectTransform>().SetParent(Canvas.Transform, false);
        Panel = obj.AddComponent<ZNAScenarioPanel>();
        var anchors = new List<ZNAScenarioPanel.SkinAnchor>();
        foreach (var name in AnchorNames)
        {
            var a = Rect(obj, name);
            anchors.Add(new ZNAScenarioPanel.SkinAnchor { name = name, anchor = a });
            // The two skins that show text need templates with named components; the others are
            // plain and named after their anchor, as in "NextMarkSkin".
            Templates[name] = name switch
            {
                "Sentence" => SentenceTemplate(),
                "Name" => NameTemplate(),
                _ => W.Template(name + "Skin"),
            };
        }
        Panel.SkinAnchors = anchors.ToArray();
        // Built after the loop, because Theme reads Templates for each anchor and would fail on a
        // missing key. "t2" differs from "t" only at SentenceBg, which lets a test change exactly
        // one skin.
        Lib = new ZNAUIThemeLib { m_themes = [Theme("t"), Theme("t2", ("SentenceBg", W.Template("OtherBg")))] };
        Panel.ThemeLib = Lib;
        Panel.onPanelClicked += () => Raised.Add("clicked");
        Panel.onSentenceTextFadeInEnded += () => Raised.Add("typed");
        Panel.onSentenceTextFadeInPaused += () => Raised.Add("paused");
        Panel.onIntroEnded += () => Raised.Add("intro ended");
        Panel.onBranchChosen += i => Raised.Add("branch " + i);
    }

    /// <summary>A theme with every anchor's template, some replaced.</summary>
    public ZNAUITheme Theme(string name, params (string Anchor, ZNAUISkin Skin)[] replaced) => new()
    {
        Name = name,
        skins = AnchorNames.Select(a => new ZNAUITheme.SkinConfig
        {
            anchor = a,
            skin = replaced.FirstOrDefault(r => r.Anchor == a).Skin ?? Templates[a],
        }).ToArray(),
    };

    /// <summary>
    /// Makes a child object with a RectTransform under the parent; tests also use it for anchors
    /// and text lines of their own.
    /// </summary>
    public static RectTransform Rect(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    private ZNAUISkin SentenceTemplate()
    {
        var skin = W.Template("SentenceSkin");
        var t = Rect(skin.SceneObject, "Txt").SceneObject.AddComponent<ZNAText>();
        t.Font = TextWorld.Font;
        // The panel's SentenceText is found through this name, so a changed name leaves the panel
        // without a text to type.
        skin.m_preSetupUIComponents = [new ZNLViewUOPair { name = "Txt_Sentence", data = t }];
        return skin;
    }

    private ZNAUISkin NameTemplate()
    {
        var skin = W.Template("NameSkin");
        var a = Rect(skin.SceneObject, "Initial").SceneObject.AddComponent<Text>();
        var b = Rect(skin.SceneObject, "Follow").SceneObject.AddComponent<Text>();
        skin.m_preSetupUIComponents = [new ZNLViewUOPair { name = "Txt_Initial", data = a }, new ZNLViewUOPair { name = "Txt_Follow", data = b }];
        return skin;
    }

    /// <summary>A validated section of theme "t" (or another) with a sentence of the given runs.</summary>
    public static ZNAScriptSection Section(string? text = "Hello there", string theme = "t", string speaker = "Mira",
        ZNAScriptSection.SecType type = ZNAScriptSection.SecType.Normal, params string[] more)
    {
        // Runs are added in the order given, the main text first. With text null and no further
        // runs the section gets no sentence at all, which is not the same as an empty one.
        var runs = new List<ZNASentenceSection?>();
        if (text is not null) runs.Add(new ZNASentenceSection { content = text });
        foreach (var m in more) runs.Add(new ZNASentenceSection { content = m });
        var s = new ZNAScriptSection
        {
            theme = theme, speaker = speaker, type = type,
            sentence = runs.Count == 0 ? null : new ZNASentence { sections = runs.ToArray() },
        };
        // Three branches, so the menu test expects a count of 3 and can click index 2.
        if (type == ZNAScriptSection.SecType.Branches)
            s.branchRoot = new ZNABranchRoot { branches = [new ZNABranch { branchName = "a" }, new ZNABranch { branchName = "b" }, new ZNABranch { branchName = "c" }] };
        // Validation comes last, when the section is complete, and before the caller sees it;
        // tests read the parsed marks right after.
        s.Validate(null, 0);
        return s;
    }

    /// <summary>Prepares and enters a section, its skins shown (the test controller leaves them inactive).</summary>
    public void Show(ZNAScriptSection section, bool type = true)
    {
        // No next section, play parameters or controllers are passed. A test that needs an overlay
        // has to make these calls itself.
        Panel.PreparePanel(section, null, null, null, null);
        foreach (var s in Panel.ActiveSkins.Values) s.SceneObject.SetActive(true);
        Panel.EnterPanel(false, null);
        // With type false the sentence stays held, for sections that show a menu or an intro.
        if (type) Panel.EnterMainSentence();
    }

    public void Dispose() => W.Dispose();
}
