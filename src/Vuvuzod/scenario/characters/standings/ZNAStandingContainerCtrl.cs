using System.Numerics;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// The stage's holder of standing pictures: a fixed array of standing slots laid out in the stage scene.
/// On every section switch it decides which slot shows which standing of the next section, so that a
/// character who stays keeps its slot (and its model) while others leave and new ones come; it runs the
/// slots' exits, preparation and entries, tracks the main speaker's slot, forwards mouth control, sizes
/// the standing region to the stage, lends models out of the view pool and lends scene objects registered
/// as external standings.
/// </summary>
/// <remarks>
/// <para>A switch, as the stage drives it: <see cref="ExitStandings"/> (assigns the next section's standings
/// to slots and lets every occupied slot leave; its callback is called exactly once, when the last exit has
/// ended, possibly before it returns), then <see cref="PrepareEnterStandings"/> (every assigned slot takes its
/// standing, hidden in its enter style's start state), then <see cref="EnterStandings"/> (every slot comes in;
/// its callback is called once, when the main speaker's slot has entered). A slot's running enter or exit is
/// fast-forwarded by the next step that reaches it: ending it at once runs its end and its callback.</para>
/// <para>The protagonist frame shares the model pool and the external standings through the same four
/// handlers. Main thread only; a switch allocates nothing once the pools are warm.</para>
/// </remarks>
public partial class ZNAStandingContainerCtrl : ZNLView
{
    /// <summary>The render-texture size the slots ask of new models.</summary>
    public const int PreferredRenderTextureMeasure = 2048;

    // Set in the stage scene: container, position anchor, tilt anchor, offset anchor, standing root with the
    // slots as children; the external root beside them. Only the position anchor and the root are written.
    [SerializedField] protected float m_standingRegionDesignHeight = 40.12f;
    [SerializedField] protected Vector4 m_standingRegionDesignOffset = new(0f, -8.5f, 0f, 0f);
    [SerializedField] protected Transform? m_standingPosAnchor;
    [SerializedField] protected ZNAMoveWithAcc? m_standingAccAnchor;
    [SerializedField] protected Transform? m_standingOffsetAnchor;
    [SerializedField] protected Transform? m_standingRoot;
    [SerializedField] protected Transform? m_externalStandingRoot;
    [SerializedField] protected ZNAStandingCtrl?[]? m_standings;

    protected Rect m_standingLocalRegion;
    protected AudioSource? m_cvAudioSource;
    protected readonly Dictionary<int, ZNAStanding?> m_standingSwitchMap = new();
    protected bool m_isStandingEntered;
    protected readonly HashSet<string> m_live2DPoolTrace = new(StringComparer.Ordinal);
    protected ZNAStandingCtrl? m_mainSpeakerStandingCtrl;
    protected readonly List<ZNAExternalStandingInfo> m_externalStandingPool = new();

    private CreateLive2DCubismHandler? m_createHandler;
    private RecycleLive2DCubismHandler? m_recycleHandler;
    private GetExternalStandingInfoHandler? m_getExtHandler;
    private RecycleExternalStandingInfoHandler? m_recycleExtHandler;

    // ---- lifecycle and layout ----

    protected override void Awake()
    {
        base.Awake();
        RegisterLive2DStandingHandlers();
    }

    /// <summary>The slots; a slot's number is its index.</summary>
    public IReadOnlyList<ZNAStandingCtrl?> Slots => m_standings ?? [];

    /// <summary>Sets the slots (a stage built in code instead of a scene file) and gives them the handlers.</summary>
    public void SetSlots(ZNAStandingCtrl?[]? slots)
    {
        m_standings = slots;
        RegisterLive2DStandingHandlers();
    }

    /// <summary>Sets the scene parts the container places (a stage built in code instead of a scene file).</summary>
    public void SetAnchors(Transform? standingPosAnchor, Transform? standingRoot, Transform? externalStandingRoot)
    {
        m_standingPosAnchor = standingPosAnchor;
        m_standingRoot = standingRoot;
        m_externalStandingRoot = externalStandingRoot;
    }

    /// <summary>The handlers every slot (and the protagonist frame's slot) borrows models and external standings through.</summary>
    public CreateLive2DCubismHandler CreateHandler => m_createHandler ??= CreateLive2DCubism;
    public RecycleLive2DCubismHandler RecycleHandler => m_recycleHandler ??= RecycleLive2DCubism;
    public GetExternalStandingInfoHandler GetExternalHandler => m_getExtHandler ??= GetExternalStandingInfo;
    public RecycleExternalStandingInfoHandler RecycleExternalHandler => m_recycleExtHandler ??= RecycleExternalStandingInfo;

    public void RegisterLive2DStandingHandlers()
    {
        if (m_standings is null) return;
        foreach (var slot in m_standings)
        {
            if (!EngineObject.IsAlive(slot)) continue;
            slot!.createLive2DCubismHandler = CreateHandler;
            slot.recycleLive2DCubismHandler = RecycleHandler;
            slot.getExtStandingInfoHandler = GetExternalHandler;
            slot.recycleExtStandingInfoHandler = RecycleExternalHandler;
        }
    }

    /// <summary>
    /// Sizes the standing region to a stage of <paramref name="width"/> by <paramref name="height"/> local
    /// units: centred on the origin, its edges moved by the design offset (x min, y min, x max, y max); the
    /// position anchor goes to its centre and the standing root is scaled by its height over the design height.
    /// </summary>
    public void AdjustRegion(float width, float height)
    {
        var o = m_standingRegionDesignOffset;
        var min = new Vector2(-width / 2f + o.X, -height / 2f + o.Y);
        var max = new Vector2(width / 2f + o.Z, height / 2f + o.W);
        m_standingLocalRegion = Rect.FromMinMax(min, max);
        var center = (min + max) / 2f;
        if (EngineObject.IsAlive(m_standingPosAnchor)) m_standingPosAnchor!.LocalPosition = new Vector3(center, 0f);
        if (EngineObject.IsAlive(m_standingRoot))
        {
            float s = m_standingLocalRegion.Height / m_standingRegionDesignHeight;
            m_standingRoot!.LocalPosition = Vector3.Zero;
            m_standingRoot.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>The standing region in the container's local space.</summary>
    public Rect StandingLocalRegion => m_standingLocalRegion;

    /// <summary>The region's centre in world space.</summary>
    public Vector2 StandingRegionCenter
    {
        get
        {
            var c = new Vector3(m_standingLocalRegion.X + m_standingLocalRegion.Width / 2f, m_standingLocalRegion.Y + m_standingLocalRegion.Height / 2f, 0f);
            var w = Transform.TransformPoint(c);
            return new Vector2(w.X, w.Y);
        }
    }

    /// <summary>The region's width and height in world units.</summary>
    public Vector2 StandingRegionSize
    {
        get
        {
            var w = Transform.TransformVector(new Vector3(m_standingLocalRegion.Width, m_standingLocalRegion.Height, 0f));
            return new Vector2(w.X, w.Y);
        }
    }

    /// <summary>Fresh slots for a play: new actions, the preferred render-texture size, models destroyed (not pooled).</summary>
    public void Setup()
    {
        m_isStandingEntered = false;
        m_mainSpeakerStandingCtrl = null;
        m_mainSpeakerEnterPending = false;
        // A slot gives back what it was lent through these, so they must be in place before it is set up.
        RegisterLive2DStandingHandlers();
        if (m_standings is not null)
        {
            foreach (var slot in m_standings)
            {
                if (!EngineObject.IsAlive(slot)) continue;
                slot!.Setup();
                slot.SetLive2DRTPreferredMeasure(PreferredRenderTextureMeasure, PreferredRenderTextureMeasure);
                slot.ClearAll(false);
            }
        }
        RegisterLive2DStandingHandlers();
    }

    /// <summary>The end of a play: slots cleared (models destroyed), every pool the container pushed into released, external standings returned to their owners.</summary>
    public void Cleanup()
    {
        m_isStandingEntered = false;
        m_mainSpeakerStandingCtrl = null;
        m_mainSpeakerEnterPending = false;
        CleanupStandings(false);
        CleanupLive2DTrace();
        ReleaseExternalStandingInfoPool();
    }

    public void CleanupStandings(bool recylceLive2D)
    {
        if (m_standings is null) return;
        foreach (var slot in m_standings)
            if (EngineObject.IsAlive(slot)) slot!.ClearAll(recylceLive2D);
    }

    public void CleanupLive2DTrace()
    {
        if (ZNLUtil.ZNLPoolMgr is not { } pools) return;
        foreach (var name in m_live2DPoolTrace) pools.ReleasePool(name);
        m_live2DPoolTrace.Clear();
    }

    /// <summary>Clears (models pooled) and deactivates every slot from <paramref name="startIndex"/> on.</summary>
    public void HideAllStandings(int startIndex)
    {
        if (m_standings is null) return;
        for (int i = Math.Max(0, startIndex); i < m_standings.Length; i++)
        {
            if (!EngineObject.IsAlive(m_standings[i])) continue;
            m_standings[i]!.ClearAll(true);
            m_standings[i]!.SceneObject.SetActive(false);
        }
    }

    // ---- state ----

    public bool IsStandingEntered => m_isStandingEntered;

    public bool IsAnyStandingEntering => AnySlot(static s => s.IsEntering);

    public bool IsAnyStandingExiting => AnySlot(static s => s.IsExiting);

    /// <summary>Ends every slot's running enter or exit at once (a switch under a covering transition).</summary>
    public void StopAllEnterExitActions()
    {
        if (m_standings is null) return;
        foreach (var slot in m_standings)
            if (EngineObject.IsAlive(slot)) slot!.StopAllEnterExitActions();
    }

    private bool AnySlot(Func<ZNAStandingCtrl, bool> test)
    {
        if (m_standings is null) return false;
        foreach (var slot in m_standings)
            if (EngineObject.IsAlive(slot) && test(slot!)) return true;
        return false;
    }

    public ZNAStandingCtrl? MainSpeakerStandingCtrl => EngineObject.IsAlive(m_mainSpeakerStandingCtrl) ? m_mainSpeakerStandingCtrl : null;

    /// <summary>The main speaker's standing has a move or zoom exit, which plays even when it stays.</summary>
    public bool IfMainSpeakerWillDoExitAction => MainSpeakerStandingCtrl is { } slot && slot.IfStandingWillDoExitAction;

    // ---- speaking ----

    public void StartStandingsSpeaking()
    {
        if (m_standings is null) return;
        foreach (var slot in m_standings)
            if (EngineObject.IsAlive(slot) && slot!.Standing is not null) slot.Live2DStartSpeaking();
    }

    public void StopStandingsAutoSpeaking()
    {
        if (m_standings is null) return;
        foreach (var slot in m_standings)
            if (EngineObject.IsAlive(slot)) slot!.StopAutoSpeaking();
    }

    public void StopMainSpeakerSpeakingWithCV() => MainSpeakerStandingCtrl?.StopSpeakingWithCV();

    /// <summary>The voice source handed to every model lent from now on.</summary>
    public AudioSource? CVAudioSource { set => m_cvAudioSource = value; }

    // ---- model pool ----

    /// <summary>A model instance of the template: one waiting in the view pool under its pool name, else a fresh copy; it listens to the voice source.</summary>
    public IZNAStandingModel? CreateLive2DCubism(IZNAStandingModel? cubismPrefab)
    {
        if (!ZNAStandingCtrl.IsAlive(cubismPrefab)) return null;
        IZNAStandingModel? instance = null;
        if (ZNLUtil.ZNLPoolMgr is { } pools) instance = pools.Pop<IZNAStandingModel>(cubismPrefab!.RecyclePoolName, false);
        if (!ZNAStandingCtrl.IsAlive(instance))
        {
            var copy = SceneObject.Instantiate(cubismPrefab!.SceneObject, Vector3.Zero, Quaternion.Identity);
            instance = copy.GetComponent(cubismPrefab.GetType()) as IZNAStandingModel;
        }
        instance?.SetAudioSource(m_cvAudioSource);
        return instance;
    }

    /// <summary>Puts a model back into the view pool under its pool name (destroys it without the pool).</summary>
    public void RecycleLive2DCubism(IZNAStandingModel? cubism)
    {
        if (!ZNAStandingCtrl.IsAlive(cubism)) return;
        if (ZNLUtil.ZNLPoolMgr is not { } pools)
        {
            EngineObject.Destroy(cubism!.SceneObject);
            return;
        }
        var name = cubism!.RecyclePoolName;
        m_live2DPoolTrace.Add(name);
        pools.Push(name, cubism as Component);
    }
}
