using System.Numerics;
using Quarl;
using Quarl.Animation;
using Quarl.Characters.Models;
using Quarl.Physics;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// The component at the root of every character model asset: one surface over the model's runtime pieces
/// (the model, its render controller, eye blink and mouth with their automatic and voice-driven inputs, its
/// animator) through which the standing slots, the UI raw image and Lua drive a character. Motions are
/// animator states named after them; their clips carry four events the animator calls here by name
/// (<see cref="LoopStart"/>, <see cref="MotionEnd"/>, <see cref="EmotionStart"/>, <see cref="EmotionEnd"/>).
/// It also switches between drawing the model directly and through a render texture
/// (<see cref="ZNACubismRenderTexture"/>), keeps opacity, sorting and a sprite mask, shows emotion views
/// beside the face, answers the baked motion curves the cross-fade override asks for, and holds the static
/// switches of off-screen rendering.
/// </summary>
/// <remarks>
/// Fields set in the model's template: "model", "rendererCtrl", "eyeBlinkCtrl", "autoEyeBlinkCtrl",
/// "mouthCtrl", "autoMouthCtrl", "audioMouthCtrl", "raycaster", "transitionOverrider", "cubismRenderTexture",
/// "animator" (references to components of the model, each may be absent), "disableRenderTexture",
/// "onlyUpdateRenderTexture", "sortingOrder", "rendererLayer", "enableBlinkAfterAniLoopStart",
/// "animatorTransitionInFixedTime", "animatorTransitionDuration", "curvesCache" (a baked curves asset),
/// "motionParams", "spriteMask", "fallbackEmotionOffset".
/// </remarks>
public sealed partial class ZNACubismCtrl : Component, IZNAStandingModel
{
    public const string PoolNamePrefix = "#ZNACubism_";
    public const string NoNamePoolName = "#ZNACubism_#NoName#";
    public const string EmotionPoolPrefix = "#ZNAEmotion_";

    [SerializedField] private CharacterModel? m_model;
    [SerializedField] private ModelRenderController? m_rendererCtrl;
    [SerializedField] private EyeBlinkController? m_eyeBlinkCtrl;
    [SerializedField] private AutoEyeBlinkInput? m_autoEyeBlinkCtrl;
    [SerializedField] private MouthController? m_mouthCtrl;
    [SerializedField] private AutoMouthInput? m_autoMouthCtrl;
    [SerializedField] private AudioMouthInput? m_audioMouthCtrl;
    [SerializedField] private ModelRaycaster? m_raycaster;
    [SerializedField] private ZNACubismTransitionOverrider? m_transitionOverrider;
    [SerializedField] private ZNACubismRenderTexture? m_cubismRenderTexture;
    [SerializedField] private bool m_disableRenderTexture;
    [SerializedField] private bool m_onlyUpdateRenderTexture;
    [SerializedField] private int m_sortingOrder;
    [SerializedField] private int m_rendererLayer;
    [SerializedField] private bool m_enableBlinkAfterAniLoopStart = true;
    [SerializedField] private Animator? m_animator;
    [SerializedField] private bool m_animatorTransitionInFixedTime = true;
    [SerializedField] private float m_animatorTransitionDuration = 0.3f;

    /// <summary>The baked motion curves the cross-fade override reads (may be absent).</summary>
    [SerializedField] public ZNACubismClipCurvesCache? curvesCache;

    [SerializedField] private ZNACubismMotionParams[]? m_motionParams;
    [SerializedField] private SpriteMask? m_spriteMask;
    private readonly _SpriteMaskState m_spriteMaskState = new();
    [SerializedField] private Vector3 m_fallbackEmotionOffset;
    private ZNAMotionEvent? m_onMotionComplete, m_onMotionLoopStart;
    private float m_opacity = 1f;
    private float m_lateUpdateOpacity = -1f;
    private ZNLView? m_currentEmotionView;
    private bool m_enableCollider;
    private static float s_colliderThresholdSize = 20f;
    private List<_ColliderTuple>? m_colliders;
    private string? m_lastMotionName, m_currentMotionName;
    private float m_currentMotionNormalizedTimeRecord = -1f;
    private static readonly AnimatorTransitionInfo s_emptyTransition = default;

    /// <summary>A touch collider that follows one drawable.</summary>
    public sealed class _ColliderTuple
    {
        public BoxCollider2D? collider;
        public ModelDrawable? renderer;
    }

    // ---- the model's pieces

    /// <summary>
    /// Takes the model's pieces from the components of its own object (and the render-texture quad below it),
    /// for a model assembled in code; a template names them in its file instead.
    /// </summary>
    internal void TakePiecesFromObject()
    {
        m_model = GetComponent<CharacterModel>();
        m_rendererCtrl = GetComponent<ModelRenderController>();
        m_eyeBlinkCtrl = GetComponent<EyeBlinkController>();
        m_autoEyeBlinkCtrl = GetComponent<AutoEyeBlinkInput>();
        m_mouthCtrl = GetComponent<MouthController>();
        m_autoMouthCtrl = GetComponent<AutoMouthInput>();
        m_audioMouthCtrl = GetComponent<AudioMouthInput>();
        m_raycaster = GetComponent<ModelRaycaster>();
        m_transitionOverrider = GetComponent<ZNACubismTransitionOverrider>();
        m_cubismRenderTexture = SceneObject.GetComponentInChildren<ZNACubismRenderTexture>(includeInactive: true);
        m_animator = GetComponent<Animator>();
    }

    /// <summary>Whether the model starts in render-texture mode when it wakes (a model assembled in code).</summary>
    internal bool UserRenderTextureOnWake { set => m_disableRenderTexture = !value; }

    /// <summary>The motions the model knows (compiled callers; templates give them in their file).</summary>
    internal void SetMotionParams(ZNACubismMotionParams[]? motionParams) => m_motionParams = motionParams;

    /// <summary>The model's raycaster (held for touch lookups; compiled callers).</summary>
    public ModelRaycaster? Raycaster => Alive(m_raycaster);

    /// <summary>The render layer content asks the drawables to be on (carried for content; compiled callers).</summary>
    public int RendererLayer { get => m_rendererLayer; set => m_rendererLayer = value; }

    /// <summary>The model (compiled callers).</summary>
    public CharacterModel? Model => Alive(m_model);

    /// <summary>The model's render controller (compiled callers).</summary>
    public ModelRenderController? RendererController => Alive(m_rendererCtrl);

    public Animator? Animator => Alive(m_animator);

    private ZNACubismRenderTexture? RenderTextureComponent => Alive(m_cubismRenderTexture);

    public ZNACubismMotionParams[]? MotionParams => m_motionParams;

    public ZNACubismMotionParams? GetMotionParam(string? motionName)
    {
        if (m_motionParams is null) return null;
        foreach (var p in m_motionParams)
            if (p is not null && p.motionName == motionName) return p;
        return null;
    }

    public ZNACubismMotionParams? GetDefaultMotionParam()
    {
        if (m_motionParams is null) return null;
        foreach (var p in m_motionParams)
            if (p is not null && p.isDefaultMotion) return p;
        return null;
    }

    /// <summary>Raised at a motion's end event with (this model, the current motion); made on first read.</summary>
    public ZNAMotionEvent OnMotionComplete => m_onMotionComplete ??= new ZNAMotionEvent();

    /// <summary>Raised at a motion's loop-start event; made on first read.</summary>
    public ZNAMotionEvent OnMotionLoopStart => m_onMotionLoopStart ??= new ZNAMotionEvent();

    // ---- pool names

    /// <summary>The pool this model goes back to: the one named after its object.</summary>
    public string RecyclePoolName => NameToPoolName(SceneObject.Name);

    /// <summary>"#ZNACubism_" and the name without any "(Clone)", so an instance pools under its asset's name.</summary>
    public static string NameToPoolName(string? name) =>
        string.IsNullOrEmpty(name) ? NoNamePoolName : PoolNamePrefix + name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);

    // ---- lifecycle

    protected override void Awake()
    {
        UserRenderTexture = !m_disableRenderTexture;
        OnlyUpdateRenderTexture = m_onlyUpdateRenderTexture;
        MainSortingOrder = m_sortingOrder;
        if (RendererController is { } controller) controller.DepthOffset = 0.0001f;
    }

    protected override void LateUpdate()
    {
        if (m_lateUpdateOpacity != -1f)
        {
            SyncOpacity();
            m_lateUpdateOpacity = -1f;
        }
        UpdateMask(false);
    }

    protected override void FixedUpdate()
    {
        if (m_enableCollider) EnableCollider = true;
    }

    protected override void OnDisable() => ResetParametersAndParts(false);

    protected override void OnDestroy() => ClearEmotion();

    private static T? Alive<T>(T? c) where T : EngineObject => c is { IsDestroyed: false } ? c : null;

    // ---- opacity and sorting

    /// <summary>
    /// The opacity asked for is kept as given; its clamped value is applied now and once more after the next
    /// late update (when the animator has posed the model). In render-texture mode the quad fades, otherwise
    /// the render controller.
    /// </summary>
    public float Opacity
    {
        get
        {
            if (UserRenderTexture) return RenderTextureComponent!.Opacity;
            if (RendererController is { } c) return c.Opacity;
            // Without a controller the clamped value asked for is the model's opacity; the pending marker is not.
            return Applied(m_opacity);
        }
        set
        {
            m_opacity = value;
            m_lateUpdateOpacity = Applied(value);
            if (UserRenderTexture) RenderTextureComponent!.Opacity = m_lateUpdateOpacity;
            else SyncOpacity();
        }
    }

    // What an asked opacity comes to on screen: clamped, and none for a value that is not a number.
    private static float Applied(float opacity) => float.IsNaN(opacity) ? 0f : Math.Clamp(opacity, 0f, 1f);

    /// <summary>The opacity asked for last, unclamped.</summary>
    public float RequestedOpacity => m_opacity;

    /// <summary>Applies the pending opacity to the render controller at once (direct mode only).</summary>
    internal void SyncOpacity()
    {
        if (UserRenderTexture || RendererController is not { } c) return;
        if (m_lateUpdateOpacity == -1f) return;
        c.Opacity = m_lateUpdateOpacity;
        c.ApplyNow();
    }

    public int MainSortingOrder
    {
        get
        {
            if (UserRenderTexture) return RenderTextureComponent!.SortingOrder;
            return RendererController?.SortingOrder ?? 0;
        }
        set
        {
            m_sortingOrder = value;
            if (UserRenderTexture) RenderTextureComponent!.SortingOrder = value;
            else if (RendererController is { } c) c.SortingOrder = value;
        }
    }

    /// <summary>The render controller's sorting mode (3, front to back by order, without one).</summary>
    public DrawableSortingMode SortingMode
    {
        get => RendererController?.SortingMode ?? DrawableSortingMode.FrontToBackByOrder;
        set { if (RendererController is { } c) c.SortingMode = value; }
    }

    public void SetSortingModeBackToFrontOrder() => SortingMode = DrawableSortingMode.BackToFrontByOrder;

    /// <summary>Puts every drawable of the model on render layer <paramref name="layer"/>.</summary>
    public void SetCubismRenderersLayer(int layer)
    {
        if (RendererController is not { } c) return;
        foreach (var d in c.Renderers)
            if (d is { IsDestroyed: false }) d.SceneObject.Layer = layer;
    }

    /// <summary>Whether the model's drawables are shown (the active state of their root object).</summary>
    public bool IsVisible
    {
        get => RendererController?.DrawablesRoot is { } root && root.ActiveSelf;
        set { if (RendererController?.DrawablesRoot is { } root) root.SetActive(value); }
    }

    // ---- render texture

    /// <summary>Whether the model is drawn through its render texture (the component exists and is enabled).</summary>
    public bool UserRenderTexture
    {
        get => RenderTextureComponent is { Enabled: true };
        set
        {
            m_disableRenderTexture = !value;
            if (RenderTextureComponent is { } rt) rt.Enabled = value;
            ForceUpdateAll();
        }
    }

    /// <summary>Render-texture mode with the quad not drawn: the texture is kept up to date for someone else to show.</summary>
    public bool OnlyUpdateRenderTexture
    {
        get => UserRenderTexture && RenderTextureComponent!.OnlyUpdateRenderTexture;
        set
        {
            m_onlyUpdateRenderTexture = value;
            if (RenderTextureComponent is { } rt) rt.OnlyUpdateRenderTexture = value;
            ForceUpdateAll();
        }
    }

    public RenderTexture? RenderTexture => RenderTextureComponent?.RenderTexture;

    /// <summary>The render-texture quad (compiled callers).</summary>
    public ZNACubismRenderTexture? CubismRenderTexture => RenderTextureComponent;

    public bool FlipX
    {
        get => RenderTextureComponent?.FlipX ?? false;
        set { if (RenderTextureComponent is { } rt) rt.FlipX = value; }
    }

    public bool FlipY
    {
        get => RenderTextureComponent?.FlipY ?? false;
        set { if (RenderTextureComponent is { } rt) rt.FlipY = value; }
    }

    /// <summary>Asks for a render texture of this size (halved on small devices, see <see cref="Vuvuzod.Scenario.Rendering.ZNARenderHelper.LimitRTMeasure"/>).</summary>
    public void SetRenderTexturePreferredMeasure(int width, int height)
    {
        Vuvuzod.Scenario.Rendering.ZNARenderHelper.LimitRTMeasure(ref width, ref height);
        if (RenderTextureComponent is not { } rt) return;
        rt.TextureWidth = width;
        rt.TextureHeight = height;
    }

    public void SetRenderTextureCamFixedBoundsHeight(float height) => RenderTextureComponent?.SetRenderTextureCamFixedBoundsHeight(height);

    /// <summary>Applies mask, sorting, opacity and only-update mode again after a mode switch.</summary>
    internal void ForceUpdateAll()
    {
        UpdateMask(true);
        MainSortingOrder = m_sortingOrder;
        if (SceneObject.Scene is { IsLoaded: true }) Opacity = m_opacity;
        if (RenderTextureComponent is { } rt) rt.OnlyUpdateRenderTexture = m_onlyUpdateRenderTexture;
    }

    // ---- resetting

    /// <summary>Every parameter to its default; false without a model. With <paramref name="pushToUnmanaged"/> the model is evaluated at once.</summary>
    public bool ResetParameters(bool pushToUnmanaged)
    {
        if (Model is not { } model || model.Parameters.Count == 0) return false;
        model.ResetParameters();
        if (pushToUnmanaged) model.UpdateNow();
        return true;
    }

    /// <summary>Every part's opacity to 1; false without a model.</summary>
    public bool ResetPartsOpacities(bool pushToUnmanaged)
    {
        if (Model is not { } model || model.Parts.Count == 0) return false;
        model.ResetPartOpacities();
        if (pushToUnmanaged) model.UpdateNow();
        return true;
    }

    /// <summary>Parameters, part opacities and the controller's opacity back to neutral, so a pooled model comes back as new.</summary>
    public bool ResetParametersAndParts(bool pushToUnmanaged)
    {
        bool parameters = ResetParameters(false);
        bool parts = ResetPartsOpacities(false);
        if (RendererController is { } c) c.Opacity = 1f;
        if (pushToUnmanaged && parameters && parts) Model!.UpdateNow();
        return parameters && parts;
    }

    // ---- touch colliders

    /// <summary>Minimum world diagonal of a drawable that gets a touch collider.</summary>
    public static float ColliderThresholdSize
    {
        get => s_colliderThresholdSize;
        set => s_colliderThresholdSize = value;
    }

    /// <summary>The touch colliders, made on the first enabling (compiled callers).</summary>
    public IReadOnlyList<_ColliderTuple>? Colliders => m_colliders;

    /// <summary>
    /// Touch colliders on the model's drawables: each follows its drawable's mesh and is on while the
    /// drawable is drawn and visible; they are refreshed on every fixed step while enabled.
    /// </summary>
    public bool EnableCollider
    {
        get => m_enableCollider;
        set
        {
            if (Model is null) return;
            m_enableCollider = value;
            if (m_colliders is null)
            {
                m_colliders = new List<_ColliderTuple>();
                if (RendererController is { } c)
                {
                    float min = s_colliderThresholdSize * s_colliderThresholdSize;
                    foreach (var d in c.Renderers)
                    {
                        if (d is null || d.IsDestroyed) continue;
                        if (d.Bounds.Size.LengthSquared() < min) continue;
                        var collider = d.GetComponent<BoxCollider2D>();
                        if (collider is null)
                        {
                            collider = d.SceneObject.AddComponent<BoxCollider2D>();
                            collider.IsTrigger = true;
                        }
                        m_colliders.Add(new _ColliderTuple { collider = collider, renderer = d });
                    }
                }
            }
            foreach (var entry in m_colliders)
            {
                if (entry.collider is not { IsDestroyed: false } collider || entry.renderer is not { IsDestroyed: false } d) continue;
                collider.Enabled = value && d.Enabled && d.Opacity > 0f;
                if (!collider.Enabled) continue;
                var mesh = d.LocalBounds;
                var size = new Vector2(mesh.Size.X, mesh.Size.Y);
                var centre = new Vector2(mesh.Center.X, mesh.Center.Y);
                if (collider.Offset != centre || collider.Size != size) collider.Offset = centre;
                collider.Size = size;
            }
        }
    }
}
