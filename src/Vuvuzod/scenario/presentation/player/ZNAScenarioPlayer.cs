using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The view that shows a scenario. The core player decides which section comes next and hands it over
/// through its <c>updateContent</c> event; this player then takes the old section off the screen and
/// puts the new one on in five ordered phases over the panel, the stage and the sound channels,
/// optionally under a covering transition skin, asking Lua through the named view hooks between them.
/// Between switches it decides when the scenario moves on: taps, branch choices, intros, timers and
/// sections that have nothing to read or hear.
/// </summary>
/// <remarks>
/// Each switch carries a generation of its own: every answer that comes back later (a hook, a skin, a
/// panel or stage callback, the CG's end, a transition event) is dropped once another switch, a set-up
/// or a clean-up has begun, so nothing of an old switch acts on a newer one.
/// </remarks>
public partial class ZNAScenarioPlayer : ZNLView
{
    private const string LogTag = nameof(ZNAScenarioPlayer);

    private static ZNAScenarioPlayer? s_player;

    // Set on the scene object; panel, stage and sound are looked up by TryBindSubControls where missing.
    [SerializedField] protected ZNACorePlayer? m_corePlayer;
    [SerializedField] protected ZNAScenarioPanel? m_panel;
    [SerializedField] protected Component? m_stage;
    [SerializedField] protected ZNASoundCtrl? m_soundCtrl;

    protected bool m_waitStageActionEnd;
    protected GameTask? m_waitTransitionEndedCO;
    protected float m_leftAutoLastingTime;
    protected bool m_goToNextSectionByAutoLastingTime;
    protected bool m_isUpdatingContent;
    protected bool m_isJustStarted;
    protected bool m_isSentenceEntered;
    protected bool m_isCVEntered;
    protected bool m_isCGEntered;
    protected ZNASectionGate? m_semCGEntered;

    private readonly ZNAConst.ConfigValueRequester m_cnfValueRequester;
    private readonly Action m_onPanelClick;

    public ZNAScenarioPlayer()
    {
        m_cnfValueRequester = RequestSkinCnfValue;
        m_onPanelClick = OnPanelClicked;
    }

    /// <summary>The player of the loaded scene that was enabled last.</summary>
    public static ZNAScenarioPlayer? CurrentPlayer => EngineObject.IsAlive(s_player) ? s_player : null;

    public ZNACorePlayer? CorePlayer
    {
        get => EngineObject.IsAlive(m_corePlayer) ? m_corePlayer : null;
        set => m_corePlayer = value;
    }

    public ZNAScenarioPanel? Panel
    {
        get => EngineObject.IsAlive(m_panel) ? m_panel : null;
        set => m_panel = value;
    }

    /// <summary>The stage the switch drives (any component in the role of the stage).</summary>
    public Component? Stage
    {
        get => EngineObject.IsAlive(m_stage) && m_stage is IZNAScenarioStage ? m_stage : null;
        set => m_stage = value is IZNAScenarioStage ? value : null;
    }

    public ZNASoundCtrl? SoundController
    {
        get => EngineObject.IsAlive(m_soundCtrl) ? m_soundCtrl : null;
        set => m_soundCtrl = value;
    }

    private IZNAScenarioStage? StageRole => Stage as IZNAScenarioStage;

    /// <summary>The panel's transition controller when it can run a transition; not reachable from Lua.</summary>
    internal IZNAScenarioTransition? TransitionController => Panel?.TransitionController as IZNAScenarioTransition;

    /// <summary>The requester every prepare step gets for skin values (bound to <see cref="RequestSkinCnfValue"/>).</summary>
    public ZNAConst.ConfigValueRequester CnfValueRequester => m_cnfValueRequester;

    public ZNAScript? CurrentScript => CorePlayer?.CurrentScript;
    public ZNAScriptSection? CurrentSection => CorePlayer?.CurrentSection;
    public ZNAScriptSection? LastSection => CorePlayer?.LastSection;
    public ZNACorePlayer.RuntimePlayParams? RuntimeParams => CorePlayer?.RuntimeParams;
    public ZNASkinParams? SkinParams => CorePlayer?.CurrentSection?.skinParams;
    public ZNAScriptSection[]? Route => CorePlayer?.Route;
    public bool IsSwitchingSection => CorePlayer?.IsSwitchingSection ?? false;
    public bool IsEnded => CorePlayer?.IsEnded ?? false;
    public bool IsSkipAll => CorePlayer?.IsSkipAll ?? false;
    public float AssetsCachingProgress => CorePlayer?.AssetsCachingProgress ?? 0f;
    public bool IsUpdatingContent => m_isUpdatingContent;
    public bool IsTransiting => TransitionController?.IsTransiting ?? false;
    public bool IsSentenceEntered => m_isSentenceEntered;
    public bool IsCVEntered => m_isCVEntered;
    public bool IsCGEntered => m_isCGEntered;

    /// <summary>The section the player was handed last (the one on screen, or coming on).</summary>
    public ZNAScriptSection? ReceivedSection => m_receivedSection;

    protected override void SafeInitViewImpl() { }

    protected override void OnEnable()
    {
        if (SceneObject.Scene is { IsLoaded: true }) s_player = this;
        Setup();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        Cleanup();
        if (ReferenceEquals(s_player, this)) s_player = null;
        base.OnDisable();
    }

    /// <summary>Resets the play state and sets every part up for a new play, each part skipped when it is missing.</summary>
    public void Setup()
    {
        m_isCGEntered = false;
        m_isUpdatingContent = false;
        m_isJustStarted = false;
        m_isSentenceEntered = false;
        m_isCVEntered = false;
        m_semCGEntered?.Dispose();
        m_semCGEntered = null;
        ForgetSwitch();
        CorePlayer?.Setup();
        if (StageRole is { } stage)
        {
            Stage!.SceneObject.SetActive(true);
            stage.Setup(SoundController?.CVAudioSource, OnStageActionEnded);
        }
        if (Panel is { } panel)
        {
            panel.SceneObject.SetActive(true);
            panel.Setup(this);
            UnsubscribePanel(panel);
            panel.onPanelClicked += OnPanelClicked;
            panel.onBranchChosen += OnBranchChosen;
            panel.onIntroEnded += OnIntroEnd;
            panel.onSentenceTextFadeInEnded += OnSentenceTextFadeInEnded;
            panel.onSentenceTextFadeInPaused += OnSentenceTextFadeInPaused;
            panel.onBranchUIWillEnter += OnBranchUIWillEnter;
        }
        if (TransitionController is { } transition)
        {
            transition.Setup(Panel);
            UnsubscribeTransition(transition);
            transition.transitionWillStartCallback += OnTransitionWillStart;
            transition.transitionHalfwayCallback += OnTransitionHalfway;
            transition.transitionEndedCallback += OnTransitionEnded;
            transition.transitionFastForwardedCallback += OnTransitionFastForwarded;
        }
        if (SoundController is { } sound)
        {
            sound.Setup();
            sound.onCVPlayFinished -= OnCVPlayFinished;
            sound.onCVPlayFinished += OnCVPlayFinished;
        }
    }

    /// <summary>Abandons a running switch and takes every part down; nothing of the old play answers afterwards.</summary>
    public void Cleanup()
    {
        m_isUpdatingContent = false;
        m_isJustStarted = false;
        m_isCVEntered = false;
        m_isCGEntered = false;
        m_semCGEntered?.Dispose();
        m_semCGEntered = null;
        ForgetSwitch();
        if (StageRole is { } stage)
        {
            stage.Cleanup();
            Stage!.SceneObject.SetActive(false);
        }
        if (Panel is { } panel)
        {
            UnsubscribePanel(panel);
            panel.Cleanup();
            panel.SceneObject.SetActive(false);
        }
        if (TransitionController is { } transition)
        {
            UnsubscribeTransition(transition);
            transition.Cleanup();
        }
        StopWaitTransitionEnded();
        if (SoundController is { } sound)
        {
            sound.onCVPlayFinished -= OnCVPlayFinished;
            sound.Cleanup();
        }
        CorePlayer?.Cleanup();
    }

    private void UnsubscribePanel(ZNAScenarioPanel panel)
    {
        panel.onPanelClicked -= OnPanelClicked;
        panel.onBranchChosen -= OnBranchChosen;
        panel.onIntroEnded -= OnIntroEnd;
        panel.onSentenceTextFadeInEnded -= OnSentenceTextFadeInEnded;
        panel.onSentenceTextFadeInPaused -= OnSentenceTextFadeInPaused;
        panel.onBranchUIWillEnter -= OnBranchUIWillEnter;
    }

    private void UnsubscribeTransition(IZNAScenarioTransition transition)
    {
        transition.transitionWillStartCallback -= OnTransitionWillStart;
        transition.transitionHalfwayCallback -= OnTransitionHalfway;
        transition.transitionEndedCallback -= OnTransitionEnded;
        transition.transitionFastForwardedCallback -= OnTransitionFastForwarded;
    }

    /// <summary>Looks up, in the loaded scenes, each of panel, stage and sound controller that is not set.</summary>
    public void TryBindSubControls()
    {
        if (Panel is null) m_panel = ZNLUtil.FindSceneComponentOfType<ZNAScenarioPanel>();
        if (Stage is null) m_stage = FindSceneStage();
        if (SoundController is null) m_soundCtrl = ZNLUtil.FindSceneComponentOfType<ZNASoundCtrl>();
    }

    private static Component? FindSceneStage()
    {
        foreach (var c in SceneObject.FindObjectsOfType<Component>(includeInactive: true))
            if (c is IZNAScenarioStage && c.SceneObject.Scene is { IsLoaded: true }) return c;
        return null;
    }

    // Declared before the compiled form: the binding tries overloads in declaration order, and a Lua
    // function would also convert to the compiled delegate.
    /// <summary>The Lua form: <paramref name="loadedFunc"/> gets the success flag once and is released.</summary>
    public void LoadScript(int scripID, LuaFunction? loadedFunc)
    {
        if (CorePlayer is not { } core)
        {
            ZNLUtil.ZNLLogError(this, "Missing core player");
            if (LuaRef.IsAlive(loadedFunc))
            {
                try { loadedFunc!.Call(false); }
                finally { loadedFunc!.Release(); }
            }
            return;
        }
        m_isJustStarted = true;
        core.updateContent -= UpdateContent;
        core.updateContent += UpdateContent;
        core.LoadScriptToPlayer(scripID, loadedFunc);
    }

    /// <summary>Loads a script into the core player; its first section arrives through <see cref="UpdateContent"/>.</summary>
    public void LoadScript(int scriptID, Action<bool>? loadedAction, Action? willInitializedAction)
    {
        if (CorePlayer is not { } core)
        {
            ZNLUtil.ZNLLogError(this, "Missing core player");
            loadedAction?.Invoke(false);
            return;
        }
        m_isJustStarted = true;
        core.updateContent -= UpdateContent;
        core.updateContent += UpdateContent;
        core.LoadScriptToPlayer(scriptID, loadedAction, willInitializedAction);
    }

    public void UnloadScript() => CorePlayer?.UnloadScript();

    public override string ToString() => LogTag;
}
