using System.Numerics;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Rendering;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The world-space stage a scenario is shown on: background, post-processing view, standing pictures,
/// the protagonist frame, the stage actions and a blur overlay, each optional. It scales its root so a
/// stage of a fixed design size covers the screen, records how much of the design stage is visible, and
/// is the one front through which the scenario player drives the stage in a section switch.
/// </summary>
/// <remarks>
/// Every forwarding step checks that its target is set and alive; without it the step does nothing and
/// a query answers false, 0 or null. Steps with a completion callback call it exactly once, possibly
/// before they return. <see cref="CurrentStage"/> is the stage of a loaded scene that woke last.
/// </remarks>
public partial class ZNAStage : ZNLView, IZNAScenarioStage
{
    public const string PostProcessingKey = "Sub_StagePostProcessing";

    private static ZNAStage? s_stage;

    [SerializedField] protected float m_designHeight = 1440f;
    [SerializedField] protected float m_designWidth = 960f;
    [SerializedField] protected float m_pixelPerUnit = 100f;
    [SerializedField] protected Camera? m_mainCamera;
    [SerializedField] protected Camera? m_foregroundCamera;
    [SerializedField] protected Transform? m_stageRoot;
    [SerializedField] protected Component? m_standingContainerCtrl;
    [SerializedField] protected ZNAActionCtrl? m_stageActionCtrl;
    [SerializedField] protected Component? m_protagonistFrameCtrl;
    [SerializedField] protected Component? m_blurCtrl;
    [SerializedField] protected ZNABackgroundCtrl? m_backgroundCtrl;

    protected Vector2 m_stageLocalSize = Vector2.One;
    protected ZNLView? m_ppView;

    private IZNAStageStandings? m_standingHost;
    private IZNAStageProtagonist? m_protagonistHost;
    private IZNAStageBlur? m_blurHost;

    /// <summary>The stage of a loaded scene that woke (or was set up) last while none was current; null when none.</summary>
    public static ZNAStage? CurrentStage => EngineObject.IsAlive(s_stage) ? s_stage : null;

    public float DesignHeight { get => m_designHeight; set => m_designHeight = value; }
    public float DesignWidth { get => m_designWidth; set => m_designWidth = value; }
    public float PixelPerUnit { get => m_pixelPerUnit; set => m_pixelPerUnit = value; }
    public Transform? StageRoot { get => Alive(m_stageRoot); set => m_stageRoot = value; }

    public Camera? MainCamera { get => Alive(m_mainCamera); set => m_mainCamera = value; }
    public Camera? ForegroundCamera { get => Alive(m_foregroundCamera); set => m_foregroundCamera = value; }

    /// <summary>The standing container component, or null.</summary>
    public Component? StandingContainer { get => StandingHost?.Host; set { m_standingContainerCtrl = value; m_standingHost = null; } }

    public Component? ProtagonistFrame { get => ProtagonistHost?.Host; set { m_protagonistFrameCtrl = value; m_protagonistHost = null; } }

    public Component? BlurCtrl { get => BlurHost?.Host; set { m_blurCtrl = value; m_blurHost = null; } }

    public ZNAActionCtrl? StageActionCtrl { get => Alive(m_stageActionCtrl); set => m_stageActionCtrl = value; }

    public ZNABackgroundCtrl? BackgroundCtrl { get => Alive(m_backgroundCtrl); set => m_backgroundCtrl = value; }

    /// <summary>The post-processing view found at set-up, or null.</summary>
    public ZNLView? PostProcessingView => Alive(m_ppView);

    /// <summary>The visible region of the design stage in the root's local units ((1, 1) until the first scaling).</summary>
    public Vector2 StageLocalSize => m_stageLocalSize;

    /// <summary>Sets the voice source the container hands to the models it lends.</summary>
    public AudioSource? CVAudioSource
    {
        set { if (StandingHost is { } c) c.CVAudioSource = value; }
    }

    internal IZNAStageStandings? StandingHost => Resolve(ref m_standingHost, m_standingContainerCtrl, ZNAStageHosts.Standings);
    internal IZNAStageProtagonist? ProtagonistHost => Resolve(ref m_protagonistHost, m_protagonistFrameCtrl, ZNAStageHosts.Protagonist);
    internal IZNAStageBlur? BlurHost => Resolve(ref m_blurHost, m_blurCtrl, ZNAStageHosts.Blur);

    private static THost? Resolve<THost>(ref THost? cached, Component? component, Func<Component?, THost?> find) where THost : class
    {
        if (!EngineObject.IsAlive(component))
        {
            cached = null;
            return null;
        }
        if (cached is null || !ReferenceEquals(HostOf(cached), component)) cached = find(component);
        return cached;
    }

    private static Component? HostOf<THost>(THost host) => host switch
    {
        IZNAStageStandings s => s.Host,
        IZNAStageProtagonist p => p.Host,
        IZNAStageBlur b => b.Host,
        _ => null,
    };

    private static T? Alive<T>(T? o) where T : EngineObject => EngineObject.IsAlive(o) ? o : null;

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.Scene is { IsLoaded: true }) MakeCurrent();
        AdjustScale();
        SetupStandingContainer();
        SetupProtagonist();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(s_stage, this)) s_stage = null;
    }

    private void MakeCurrent() => s_stage = this;

    /// <summary>
    /// Sets the stage up for a play: current stage if there is none, the voice source, the post-processing
    /// view ("Sub_StagePostProcessing", its Lua "Setup"), background, standings, protagonist frame and
    /// actions, and <paramref name="actionEndedCallback"/> registered once on the stage actions.
    /// </summary>
    public void Setup(AudioSource? cvAudioSource, Action<ZNAActionParams.ActionType>? actionEndedCallback)
    {
        if (CurrentStage is null) MakeCurrent();
        CVAudioSource = cvAudioSource;
        SetupPostProcessing();
        SetupBackground();
        SetupStandingContainer();
        SetupProtagonist();
        StageActionCtrl?.Setup();
        SetStageActionEndedCallback(actionEndedCallback);
    }

    private void SetupPostProcessing()
    {
        if (GetPreSetupUICom(PostProcessingKey) is ZNLView view && EngineObject.IsAlive(view))
        {
            m_ppView = view;
            if (view.LuaCtrl is null) view.InitConfiguredCtrl();
            view.CallMethodOnCtrl("Setup");
        }
        else
        {
            m_ppView = null;
            ZNLUtil.ZNLLogError(this, "Missing " + PostProcessingKey);
        }
    }

    private void SetupBackground() => BackgroundCtrl?.Setup();

    private void SetupStandingContainer() => StandingHost?.Setup();

    /// <summary>Sets the protagonist frame up sharing the container's pool and external standings, then hides it.</summary>
    public void SetupProtagonist()
    {
        if (ProtagonistHost is not { } frame) return;
        frame.Setup(StandingHost);
        if (EngineObject.IsAlive(frame.Host)) frame.Host.SceneObject.SetActive(false);
    }

    /// <summary>Registers the stage actions' end listener exactly once.</summary>
    public void SetStageActionEndedCallback(Action<ZNAActionParams.ActionType>? actionEndedCallback)
    {
        if (StageActionCtrl is not { } actions || actionEndedCallback is null) return;
        actions.actionEndedCallback -= actionEndedCallback;
        actions.actionEndedCallback += actionEndedCallback;
    }

    /// <summary>Takes the play down: post-processing, background, standings, frame and actions, routines, and the render pools.</summary>
    public void Cleanup()
    {
        if (PostProcessingView is { } pp) pp.CallMethodOnCtrl("Cleanup");
        m_ppView = null;
        BackgroundCtrl?.Cleanup();
        StandingHost?.Cleanup();
        ProtagonistHost?.Cleanup();
        StageActionCtrl?.Cleanup();
        StopAllTasks();
        ZNARenderHelper.CleanupRenderTexturePool();
    }

    // ---- post-processing, background, actions, blur ----

    public void PreparePostProcessings(ZNAScriptSection? section, ZNAConst.ConfigValueRequester? cnfValueRequester, ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        PostProcessingView?.CallMethodOnCtrl("PreparePostProcessings", section, cnfValueRequester, runtimeParams);

    public void EnterPostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        PostProcessingView?.CallMethodOnCtrl("EnterPostProcessings", section, runtimeParams);

    public void ExitPostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        PostProcessingView?.CallMethodOnCtrl("ExitPostProcessings", section, runtimeParams);

    public void PrepareBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        BackgroundCtrl?.PrepareBackground(section, runtimeParams);

    public void EnterBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        BackgroundCtrl?.EnterBackground(section, runtimeParams);

    public void ExitBackground(ZNAScriptSection? nextSection, ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        BackgroundCtrl?.ExitBackground(nextSection, runtimeParams);

    /// <summary>Switches the previous stage action off and starts the one <paramref name="section"/> asks for.</summary>
    public void UpdateAction(ZNAScriptSection? section) => StageActionCtrl?.EnterAction(section);

    public void CleanupAction() => StageActionCtrl?.Cleanup();

    /// <summary>Blurs what lies behind <paramref name="sortingOrder"/> over <paramref name="duration"/> seconds.</summary>
    public void EnterBlur(float duration, int sortingOrder, float blurAmount, Color? tintColor = null) =>
        BlurHost?.EnterPlay(duration, sortingOrder, blurAmount, tintColor);

    public void ExitBlur(float duration) => BlurHost?.ExitPlay(duration);

    public bool IsPlayingAction => StageActionCtrl?.IsPlayingAction ?? false;
}
