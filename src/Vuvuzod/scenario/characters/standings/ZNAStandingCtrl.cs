using System.Numerics;
using Quarl;
using Quarl.Tweening;
using Quarl.UI;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// One standing slot: shows one standing at a time on its own sprite renderer, on a model instance it
/// borrows through its handlers, on a scene object lent as an external standing, or (the protagonist in
/// external-image mode) on a UI image or raw image. It places and layers the picture, runs the standing's
/// enter and exit actions, plays its timed motions and switches its mouth. The container's slots and the
/// protagonist frame's slot are this same component; it is driven by them, not by Lua.
/// </summary>
/// <remarks>
/// A record whose model template is bound shows the model, whatever its type says: binding takes the model
/// when a record names both a model and a sprite, so a still-sprite record with a model path has no sprite
/// to show. Layering: sorting order 2 × <c>order</c>, or 2 × <c>index</c> when <c>order</c> is 0.
/// </remarks>
public partial class ZNAStandingCtrl : Component
{
    /// <summary>What a slot shows a standing on.</summary>
    public enum DisplayKind { None, Sprite, Model }

    // Set in the stage scene: the inner container that the enter and exit movement, the zoom and the
    // standing's snapshot act on, with models, the renderer and lent objects below it.
    [SerializedField] protected Transform? m_container;
    [SerializedField] protected SpriteRenderer? m_simpleRenderer;

    public CreateLive2DCubismHandler? createLive2DCubismHandler;
    public RecycleLive2DCubismHandler? recycleLive2DCubismHandler;
    public GetExternalStandingInfoHandler? getExtStandingInfoHandler;
    public RecycleExternalStandingInfoHandler? recycleExtStandingInfoHandler;

    protected ZNAStanding? m_standing;
    protected bool m_enableMouth;
    protected IZNAStandingModel? m_live2DCubismCtrl;
    protected Dictionary<ZNAStanding.EnterStyle, IZNAStandingEnterExitAction>? m_enterActionPool;
    protected Dictionary<ZNAStanding.ExitStyle, IZNAStandingEnterExitAction>? m_exitActionPool;
    protected IZNAStandingEnterExitAction? m_currEnterAction;
    protected IZNAStandingEnterExitAction? m_currExitAction;
    protected ZNAExternalStandingInfo? m_extStandingInfo;
    protected int m_rtPreferredW = -1;
    protected int m_rtPreferredH = -1;
    protected Image? m_externalImage;
    protected RawImage? m_externalRawImage;
    protected Sequence? m_live2DMotionTween;

    private static readonly List<IZNAStandingModel> s_cleanedCubismChildren = new();

    public ZNAStanding? Standing => m_standing;

    /// <summary>The inner container, or null when it is missing.</summary>
    public Transform? Container => EngineObject.IsAlive(m_container) ? m_container : null;

    /// <summary>The model shown: the lent external standing's, else the slot's own.</summary>
    public IZNAStandingModel? ActiveLive2dModelCtrl =>
        m_extStandingInfo is { } ext && IsAlive(ext.cubismInstance) ? ext.cubismInstance : IsAlive(m_live2DCubismCtrl) ? m_live2DCubismCtrl : null;

    /// <summary>The sprite renderer shown: the lent external standing's, else the slot's own.</summary>
    public SpriteRenderer? ActiveSimpleSpriteRenderer =>
        m_extStandingInfo is { } ext && EngineObject.IsAlive(ext.simpleStandingRenderer) ? ext.simpleStandingRenderer
        : EngineObject.IsAlive(m_simpleRenderer) ? m_simpleRenderer : null;

    public bool IsEntering => m_currEnterAction is not null;
    public bool IsExiting => m_currExitAction is not null;

    /// <summary>The slot's own model instance (not a lent one).</summary>
    public IZNAStandingModel? OwnLive2DCubism => IsAlive(m_live2DCubismCtrl) ? m_live2DCubismCtrl : null;

    /// <summary>The external standing lent to this slot, or null.</summary>
    public ZNAExternalStandingInfo? ExternalStanding => m_extStandingInfo;

    /// <summary>The UI images the slot shows on instead of its own renderer and model (external-image mode).</summary>
    public Image? ExternalImage => m_externalImage;
    public RawImage? ExternalRawImage => m_externalRawImage;

    /// <summary>How <see cref="Standing"/> is shown.</summary>
    public DisplayKind Kind => KindOf(m_standing);

    /// <summary>How a standing is shown: a bound model template makes it a model standing.</summary>
    public static DisplayKind KindOf(ZNAStanding? standing) => standing switch
    {
        null => DisplayKind.None,
        { type: ZNAStanding.StandingType.Live2D } => DisplayKind.Model,
        { type: ZNAStanding.StandingType.Simple } s => TemplateOf(s) is not null ? DisplayKind.Model : DisplayKind.Sprite,
        _ => DisplayKind.None,
    };

    /// <summary>The standing's bound model template, when it is a live one.</summary>
    public static IZNAStandingModel? TemplateOf(ZNAStanding? standing) =>
        standing?.live2DCubism is IZNAStandingModel m && IsAlive(m) ? m : null;

    /// <summary>The sorting order a standing draws at: 2 × order, or 2 × index when order is 0.</summary>
    public static int LayeringOf(ZNAStanding standing) => 2 * (standing.order != 0 ? standing.order : standing.index);

    /// <summary>
    /// The sorting order the slot shows every standing at instead of the standing's own layering, or null.
    /// The protagonist frame sets its 101 here: the panel's entry hands the frame its images after the
    /// preparation, and showing the picture again must not drop it below the container's standings.
    /// </summary>
    public int? LayeringOverride { get; set; }

    internal static bool IsAlive(IZNAStandingModel? model) => model is EngineObject o ? EngineObject.IsAlive(o) : model is not null;

    /// <summary>Sets the inner container and the sprite renderer (a slot built in code instead of a scene file).</summary>
    public void SetParts(Transform? container, SpriteRenderer? simpleRenderer)
    {
        m_container = container;
        m_simpleRenderer = simpleRenderer;
    }

    // ---- set-up and clearing ----

    /// <summary>
    /// Fresh enter and exit actions, one per style, and the render-texture size back to the models' own.
    /// An external standing still lent is given back first, so it never stays under the slot unowned.
    /// </summary>
    public void Setup()
    {
        ClearExtStanding();
        m_enterActionPool = new Dictionary<ZNAStanding.EnterStyle, IZNAStandingEnterExitAction>
        {
            [ZNAStanding.EnterStyle.FadeIn] = new ZNAStandingEnterExitFade().InitAsEnter(ZNAStanding.EnterStyle.FadeIn, this),
            [ZNAStanding.EnterStyle.ZoomIn] = new ZNAStandingEnterExitZoom().InitAsEnter(ZNAStanding.EnterStyle.ZoomIn, this),
            [ZNAStanding.EnterStyle.MoveInFromLeft] = new ZNAStandingEnterExitMove().InitAsEnter(ZNAStanding.EnterStyle.MoveInFromLeft, this),
            [ZNAStanding.EnterStyle.MoveInFromRight] = new ZNAStandingEnterExitMove().InitAsEnter(ZNAStanding.EnterStyle.MoveInFromRight, this),
        };
        m_exitActionPool = new Dictionary<ZNAStanding.ExitStyle, IZNAStandingEnterExitAction>
        {
            [ZNAStanding.ExitStyle.FadeOut] = new ZNAStandingEnterExitFade().InitAsExit(ZNAStanding.ExitStyle.FadeOut, this),
            [ZNAStanding.ExitStyle.ZoomOut] = new ZNAStandingEnterExitZoom().InitAsExit(ZNAStanding.ExitStyle.ZoomOut, this),
            [ZNAStanding.ExitStyle.MoveOutToLeft] = new ZNAStandingEnterExitMove().InitAsExit(ZNAStanding.ExitStyle.MoveOutToLeft, this),
            [ZNAStanding.ExitStyle.MoveOutToRight] = new ZNAStandingEnterExitMove().InitAsExit(ZNAStanding.ExitStyle.MoveOutToRight, this),
        };
        m_rtPreferredW = -1;
        m_rtPreferredH = -1;
    }

    /// <summary>The render-texture size asked of models this slot creates from now on.</summary>
    public void SetLive2DRTPreferredMeasure(int width, int height)
    {
        m_rtPreferredW = width;
        m_rtPreferredH = height;
    }

    /// <summary>Empties the slot: display reset, sprite and model gone (pooled when <paramref name="recylceLive2D"/>), lent standing given back, standing and UI images forgotten.</summary>
    public void ClearAll(bool recylceLive2D)
    {
        ResetStandingDisplay();
        ClearSimpleStanding();
        RemoveLive2DCubism(recylceLive2D);
        ClearExtStanding();
        m_standing = null;
        m_externalImage = null;
        m_externalRawImage = null;
        m_keepsExitEndState = false;
    }

    /// <summary>The inner container back at its neutral placement, fully opaque.</summary>
    public void ResetStandingDisplay()
    {
        if (Container is { } c)
        {
            c.LocalPosition = Vector3.Zero;
            c.LocalScale = Vector3.One;
        }
        Alpha = 1f;
    }

    protected override void OnDestroy()
    {
        ClearAll(true);
        DisposeActions(m_enterActionPool);
        DisposeActions(m_exitActionPool);
        m_enterActionPool = null;
        m_exitActionPool = null;
    }

    private static void DisposeActions<TStyle>(Dictionary<TStyle, IZNAStandingEnterExitAction>? pool) where TStyle : notnull
    {
        if (pool is null) return;
        foreach (var action in pool.Values) action.Dispose();
    }

    // ---- display ----

    /// <summary>The picture's opacity: the UI image's or the model's for a model standing, the UI image's or the renderer's for a sprite; 0 when there is nothing.</summary>
    public float Alpha
    {
        get
        {
            switch (Kind)
            {
                case DisplayKind.Model:
                    if (EngineObject.IsAlive(m_externalRawImage)) return m_externalRawImage!.Color.A;
                    return ActiveLive2dModelCtrl?.Opacity ?? 0f;
                case DisplayKind.Sprite:
                    if (EngineObject.IsAlive(m_externalImage)) return m_externalImage!.Color.A;
                    return ActiveSimpleSpriteRenderer?.Color.A ?? 0f;
                default:
                    return 0f;
            }
        }
        set
        {
            switch (Kind)
            {
                case DisplayKind.Model:
                    if (EngineObject.IsAlive(m_externalRawImage)) m_externalRawImage!.Color = m_externalRawImage.Color with { A = value };
                    if (ActiveLive2dModelCtrl is { } model) model.Opacity = value;
                    break;
                case DisplayKind.Sprite:
                    if (EngineObject.IsAlive(m_externalImage)) m_externalImage!.Color = m_externalImage.Color with { A = value };
                    else if (ActiveSimpleSpriteRenderer is { } r) r.Color = r.Color with { A = value };
                    break;
            }
        }
    }

    /// <summary>Shows (only with a standing) or hides the picture, the lent standing's included.</summary>
    public void SetVisible(bool visible)
    {
        if (visible)
        {
            if (m_standing is null) return;
            switch (Kind)
            {
                case DisplayKind.Model:
                    if (OwnLive2DCubism is { } model) model.IsVisible = true;
                    break;
                case DisplayKind.Sprite:
                    if (EngineObject.IsAlive(m_simpleRenderer)) m_simpleRenderer!.Enabled = true;
                    break;
            }
            m_extStandingInfo?.SetVisible(true);
            return;
        }
        if (OwnLive2DCubism is { } own) own.IsVisible = false;
        if (EngineObject.IsAlive(m_simpleRenderer)) m_simpleRenderer!.Enabled = false;
        m_extStandingInfo?.SetVisible(false);
    }

    public void SetSortingOrder(int order)
    {
        if (ActiveSimpleSpriteRenderer is { } r) r.SortingOrder = order;
        if (ActiveLive2dModelCtrl is { } model) model.MainSortingOrder = order;
    }

    /// <summary>Shows a sprite standing on <paramref name="externalImage"/> instead of the renderer (null: back to the renderer).</summary>
    public void SetExternalImage(Image? externalImage)
    {
        m_externalImage = externalImage;
        UpdateSimpleDisplay();
    }

    /// <summary>Shows a model standing's off-screen picture on <paramref name="externalRawImage"/> instead of the model (null: the model draws).</summary>
    public void SetExternalRawImage(RawImage? externalRawImage)
    {
        m_externalRawImage = externalRawImage;
        UpdateLive2dDisplay();
    }

    // Places the slot and shows the standing on what it is shown on.
    protected void UpdateStanding()
    {
        if (m_standing is not { } s)
        {
            ClearAll(true);
            return;
        }
        Transform.LocalPosition = new Vector3(s.offset.X, s.offset.Y, 0f);
        Transform.LocalScale = new Vector3(s.scale, s.scale, 1f);
        s.initalTransformSnapshot?.ApplyTo(Container);
        UpdateSimpleDisplay();
        UpdateLive2dDisplay();
    }

    protected void UpdateSimpleDisplay()
    {
        if (m_standing is not { } s || Kind != DisplayKind.Sprite) return;
        RemoveLive2DCubism(true);
        CheckExtStanding();
        var sprite = s.simpleSprite as Sprite;
        if (EngineObject.IsAlive(m_externalImage))
        {
            var image = m_externalImage!;
            image.Enabled = true;
            image.Sprite = sprite;
            if (ActiveSimpleSpriteRenderer is { } hidden) hidden.Enabled = false;
            image.Transform.LocalScale = MirroredX(image.Transform.LocalScale, s.mirror);
            return;
        }
        if (ActiveSimpleSpriteRenderer is not { } r) return;
        r.Enabled = true;
        r.Sprite = sprite;
        SetSortingOrder(LayeringOverride ?? LayeringOf(s));
        r.FlipX = s.mirror;
    }

    protected void UpdateLive2dDisplay()
    {
        if (m_standing is not { } s || Kind != DisplayKind.Model) return;
        ClearSimpleStanding();
        CheckExtStanding();
        if (ActiveLive2dModelCtrl is null) CreateLive2DCubism(TemplateOf(s));
        if (ActiveLive2dModelCtrl is not { } model) return;
        model.EnableCollider = true;
        if (EngineObject.IsAlive(m_externalRawImage))
        {
            var raw = m_externalRawImage!;
            raw.Enabled = true;
            model.OnlyUpdateRenderTexture = true;
            var texture = model.RenderTexture;
            raw.Texture = texture;
            if (texture is not null && texture.Height > 0)
            {
                var fitter = raw.GetComponent<RatioFitter>() ?? AddHeightControlledFitter(raw);
                fitter.Ratio = (float)texture.Width / texture.Height;
            }
            raw.Transform.LocalScale = MirroredX(raw.Transform.LocalScale, s.mirror);
            return;
        }
        model.OnlyUpdateRenderTexture = false;
        SetSortingOrder(LayeringOverride ?? LayeringOf(s));
        model.FlipX = s.mirror;
    }

    private static RatioFitter AddHeightControlledFitter(RawImage raw)
    {
        var fitter = raw.SceneObject.AddComponent<RatioFitter>();
        fitter.Mode = RatioFitMode.HeightControlsWidth;
        return fitter;
    }

    private static Vector3 MirroredX(Vector3 scale, bool mirror) => scale with { X = mirror ? -MathF.Abs(scale.X) : MathF.Abs(scale.X) };
}
