using System.Collections;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The scenario screen's UI layer: named anchors that hold themed skins (sentence box, sentence, name,
/// next-page marks, protagonist), the overlays, the branch menu, the chapter and scene intros and the
/// hosts of CG, comic and transition. The scenario player drives it section by section (prepare, enter,
/// type, exit); Lua reaches it through its members and its controller's "Setup".
/// </summary>
/// <remarks>
/// Every step that takes a completion callback calls it exactly once, possibly before it returns; a step
/// with nothing to do completes at once. Skin instances are made once per template name and reused for
/// the life of the panel.
/// </remarks>
public partial class ZNAScenarioPanel : ZNLView
{
    public const string SkinAnchorName_SentenceBg = "SentenceBg";
    public const string SkinAnchorName_Protagonist = "Protagonist";
    public const string SkinAnchorName_Sentence = "Sentence";
    public const string SkinAnchorName_NextMark = "NextMark";
    public const string SkinAnchorName_NextMarkAuto = "NextMarkAuto";
    public const string SkinAnchorName_Name = "Name";

    /// <summary>One named anchor: the parent under which that anchor's skin instance hangs.</summary>
    [Serializable]
    public sealed class SkinAnchor
    {
        public string? name;
        public RectTransform? anchor;
    }

    // Set on the scene object. The CG and comic hosts and the UI action controller are reached through
    // the roles the panel needs of them (IZNAPanelPlayHost, IZNAPanelActionHost).
    [SerializedField] protected Component? m_uiActionCtrl;
    [SerializedField] protected ZNAUIOverlayCtrl? m_uiOverlayCtrl;
    [SerializedField] protected ZNADeferredOverlayCtrl? m_deferredOverlayCtrl;
    [SerializedField] protected Component? m_uiComicCtrl;
    [SerializedField] protected Component? m_uiCGCtrl;
    [SerializedField] protected ZNAUISkinPlayController? m_transitionCtrl;
    [SerializedField] protected RectTransform? m_branchesAnchor;
    [SerializedField] protected ZNAIntro? m_sceneIntro;
    [SerializedField] protected ZNAIntro? m_chapterIntro;
    [SerializedField] protected ZNAUIThemeLib? m_defaultThemeLib;
    [SerializedField] protected ZNAUIThemeLib? m_themeLib;
    [SerializedField] protected SkinAnchor?[]? m_skinAnchors;
    [SerializedField] protected ZNAUISkin?[]? m_branchSkins;
    [SerializedField] protected ZNAUISkinGroup? m_branchRootSkin;

    /// <summary>A tap on the sentence reached the scenario player.</summary>
    public Action? onPanelClicked;
    /// <summary>An intro has played in and out.</summary>
    public Action? onIntroEnded;
    /// <summary>The sentence has been typed and the deferred overlay is in.</summary>
    public Action? onSentenceTextFadeInEnded;
    /// <summary>The typing has reached a pause mark.</summary>
    public Action? onSentenceTextFadeInPaused;
    /// <summary>A branch button was clicked: the index among the branches shown (0-based).</summary>
    public Action<int>? onBranchChosen;
    /// <summary>Asked before the branch menu comes in; the continuation's true brings it in, false keeps it out.</summary>
    public Action<Action<bool>>? onBranchUIWillEnter;

    protected ZNAScriptSection? m_curSection;
    protected ZNAScriptSection? m_lastNotFastPassedSection;
    protected ZNAUITheme? m_curTheme;
    protected readonly Dictionary<string, ZNAUISkin> m_runtimeSkins = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, ZNAUISkin> m_activeSkins = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, ZNAUITheme.SkinConfig> m_skinCheckCache = new(StringComparer.Ordinal);
    protected readonly List<string> m_activeAnchorsCheckCache = new();
    protected bool m_isBranchUIEntered;
    protected bool m_isAutoPlay;
    private GameTask? m_setupTask;

    public ZNAScriptSection? CurrentSection => m_curSection;
    public ZNAScriptSection? LastNotFastPassedSection => m_lastNotFastPassedSection;
    public ZNAUITheme? CurrentTheme => m_curTheme;
    public bool IsBranchUIEntered => m_isBranchUIEntered;

    /// <summary>The skins shown now, by anchor name.</summary>
    public IReadOnlyDictionary<string, ZNAUISkin> ActiveSkins => m_activeSkins;

    /// <summary>The skin instances made so far, by template name.</summary>
    public IReadOnlyDictionary<string, ZNAUISkin> RuntimeSkins => m_runtimeSkins;

    /// <summary>The anchors the section last checked shows.</summary>
    public IReadOnlyList<string> ActiveAnchors => m_activeAnchorsCheckCache;

    /// <summary>The anchors whose skin changes between the outgoing and the incoming theme (last computed).</summary>
    public IReadOnlyDictionary<string, ZNAUITheme.SkinConfig> ThemeDiff => m_skinCheckCache;

    public ZNAUISkinPlayController? TransitionController => Alive(m_transitionCtrl);
    public ZNAUIOverlayCtrl? UIOverlayController { get => Alive(m_uiOverlayCtrl); set => m_uiOverlayCtrl = value; }
    public ZNADeferredOverlayCtrl? DeferredOverlayController { get => Alive(m_deferredOverlayCtrl); set => m_deferredOverlayCtrl = value; }
    public IZNAPanelPlayHost? CGController => Alive(m_uiCGCtrl) as IZNAPanelPlayHost;
    public IZNAPanelPlayHost? ComicController => Alive(m_uiComicCtrl) as IZNAPanelPlayHost;
    public IZNAPanelActionHost? UIActionController => Alive(m_uiActionCtrl) as IZNAPanelActionHost;
    public ZNAIntro? SceneIntro { get => Alive(m_sceneIntro); set => m_sceneIntro = value; }
    public ZNAIntro? ChapterIntro { get => Alive(m_chapterIntro); set => m_chapterIntro = value; }
    public RectTransform? BranchesAnchor { get => Alive(m_branchesAnchor); set => m_branchesAnchor = value; }
    public ZNAUISkinGroup? BranchRootSkin { get => Alive(m_branchRootSkin); set => m_branchRootSkin = value; }
    public ZNAUISkin?[]? BranchSkins { get => m_branchSkins; set => m_branchSkins = value; }
    public ZNAUIThemeLib? ThemeLib { get => Alive(m_themeLib); set => m_themeLib = value; }
    public ZNAUIThemeLib? DefaultThemeLib { get => Alive(m_defaultThemeLib); set => m_defaultThemeLib = value; }
    public SkinAnchor?[]? SkinAnchors { get => m_skinAnchors; set => m_skinAnchors = value; }

    /// <summary>Hosts set from code: the CG host, the comic host and the UI action controller.</summary>
    public void SetHosts(Component? cgHost, Component? comicHost, Component? actionHost)
    {
        m_uiCGCtrl = cgHost;
        m_uiComicCtrl = comicHost;
        m_uiActionCtrl = actionHost;
    }

    public void SetTransitionController(ZNAUISkinPlayController? controller) => m_transitionCtrl = controller;

    private static T? Alive<T>(T? o) where T : EngineObject => EngineObject.IsAlive(o) ? o : null;

    protected override void Awake()
    {
        base.Awake();
        m_activeAnchorsCheckCache.Clear();
        m_skinCheckCache.Clear();
        m_runtimeSkins.Clear();
        m_activeSkins.Clear();
        if (m_skinAnchors is not null)
            foreach (var a in m_skinAnchors)
                if (a is not null && EngineObject.IsAlive(a.anchor)) ZNLUtil.SafeDestroyAllChildren(a.anchor);
    }

    protected override void OnDestroy()
    {
        // Torn down with the game, the skins' Lua may be gone already: those skins are only forgotten.
        m_tearingDown = true;
        Cleanup();
        base.OnDestroy();
    }

    private bool m_tearingDown;

    /// <summary>Whether a skin can take part in a step now (while the panel is torn down, only one whose Lua is alive).</summary>
    protected bool CanPlay(ZNAUISkin? skin) => EngineObject.IsAlive(skin) && (!m_tearingDown || Quarl.Lua.LuaRef.IsAlive(skin!.LuaCtrl));

    /// <summary>Sets the panel up for a play; the controller's Lua "Setup"(scenarioPlayer) comes once the game is ready.</summary>
    public void Setup(ZNLView? scenarioPlayer)
    {
        m_lastNotFastPassedSection = null;
        m_isBranchUIEntered = false;
        m_isAutoPlay = false;
        UIActionController?.Setup();
        UIOverlayController?.Setup(this);
        DeferredOverlayController?.Setup(this);
        SetupTheme();
        ExitSceneIntro(false, null);
        ExitChapterIntro(false, null);
        ExitBranches(false, null);
        if (BranchesAnchor is { } anchor) anchor.SceneObject.SetActive(false);
        ExitCurTheme(null, false, null);
        CGController?.Setup();
        ComicController?.Setup();
        SceneIntro?.UpdateIntro(null);
        ChapterIntro?.UpdateIntro(null);
        RegisterSkinPrefabRequester();
        if (m_setupTask is not null) StopTask(m_setupTask);
        m_setupTask = null;
        if (!ZNLUtil.IsGameEnvOK && IsActiveAndEnabled) m_setupTask = StartTask(SetupWhenReady(scenarioPlayer));
        else SetupLua(scenarioPlayer);
    }

    private IEnumerator SetupWhenReady(ZNLView? scenarioPlayer)
    {
        while (!ZNLUtil.IsGameEnvOK) yield return null;
        m_setupTask = null;
        SetupLua(scenarioPlayer);
        if (BranchRootSkin is { } root)
        {
            if (root.LuaCtrl is null) root.InitConfiguredCtrl();
            root.Setup(this);
        }
    }

    private void SetupLua(ZNLView? scenarioPlayer)
    {
        if (LuaCtrl is null) InitConfiguredCtrl();
        TryCallMethodOnCtrl("Setup", scenarioPlayer);
    }

    /// <summary>Takes everything down: theme, branch menu, overlays, hosts and intro texts.</summary>
    public void Cleanup()
    {
        m_isBranchUIEntered = false;
        m_isAutoPlay = false;
        m_curSection = null;
        m_lastNotFastPassedSection = null;
        CleanupTheme();
        UIActionController?.Cleanup();
        UIOverlayController?.Cleanup();
        DeferredOverlayController?.Cleanup();
        CGController?.Cleanup();
        ComicController?.Cleanup();
        ChapterIntro?.UpdateIntro(null);
        SceneIntro?.UpdateIntro(null);
    }

    /// <summary>The UI action controller's clean-up, when there is one.</summary>
    public void CleanupAction() => UIActionController?.Cleanup();

    // Runs a callback given to a step; a failing one is logged so the step still counts as done.
    protected void Run(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { ZNLUtil.LogErrorFormat(GetType().Name, "callback failed: {0}", e.Message); }
    }

    /// <summary>A callback that calls <paramref name="done"/> once, when it has itself been called <paramref name="count"/> times.</summary>
    protected static Action CountDown(int count, Action? done)
    {
        int left = count;
        return () =>
        {
            if (left <= 0) return;
            if (--left == 0) done?.Invoke();
        };
    }
}
