using System.Numerics;
using Quarl;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// A model instance or sprite renderer that lives in a scene and is lent to the stage: a slot whose standing
/// asks for a model template or sprite of the same name borrows it instead of making its own. The record
/// keeps where the object came from (parent, placement, flip, opacity, layering) so it can be returned as
/// it was.
/// </summary>
public class ZNAExternalStandingInfo
{
    private const string CloneSuffix = "(Clone)";

    /// <summary>The match key: the model's name without "(Clone)", or the sprite's name.</summary>
    public string? name;
    public IZNAStandingModel? cubismInstance;
    public SpriteRenderer? simpleStandingRenderer;
    /// <summary>The object is never moved to another parent.</summary>
    public bool keepTransform;
    protected Transform? m_originParent;
    protected Vector3 m_originLocalPosition;
    protected Vector3 m_originLocalScale = Vector3.One;
    protected Quaternion m_originLocalRotation = Quaternion.Identity;
    protected bool m_originFlipX;
    protected int m_originSortingOrder;
    protected float m_originAlpha = 1f;

    public ZNAExternalStandingInfo() { }

    public ZNAExternalStandingInfo(IZNAStandingModel? cubismInstance, bool keepTransform)
    {
        this.keepTransform = keepTransform;
        if (ZNAStandingCtrl.IsAlive(cubismInstance))
        {
            this.cubismInstance = cubismInstance;
            m_originParent = cubismInstance!.Transform.Parent;
            name = StripClone(cubismInstance.SceneObject.Name);
        }
        ReserveOriginSettings();
    }

    public ZNAExternalStandingInfo(SpriteRenderer? simpleStandingRenderer, bool keepTransform)
    {
        this.keepTransform = keepTransform;
        if (EngineObject.IsAlive(simpleStandingRenderer) && simpleStandingRenderer!.Sprite is { } sprite)
        {
            this.simpleStandingRenderer = simpleStandingRenderer;
            m_originParent = simpleStandingRenderer.Transform.Parent;
            name = sprite.Name;
        }
        ReserveOriginSettings();
    }

    private static string StripClone(string? objectName) => (objectName ?? string.Empty).Replace(CloneSuffix, string.Empty, StringComparison.Ordinal);

    private IZNAStandingModel? Model => ZNAStandingCtrl.IsAlive(cubismInstance) ? cubismInstance : null;
    private SpriteRenderer? Renderer => EngineObject.IsAlive(simpleStandingRenderer) ? simpleStandingRenderer : null;

    /// <summary>The lent object's node: the model's, else the renderer's.</summary>
    public Transform? StandingTransform => Model?.Transform ?? Renderer?.Transform;

    /// <summary>The parent the object had when it was registered.</summary>
    public Transform? OriginParent => m_originParent;

    public float Alpha
    {
        get => Model is { } m ? m.Opacity : Renderer is { } r ? r.Color.A : 0f;
        set
        {
            if (Model is { } m) m.Opacity = value;
            if (Renderer is { } r) r.Color = r.Color with { A = value };
        }
    }

    public int SortingOrder
    {
        get => Model is { } m ? m.MainSortingOrder : Renderer is { } r ? r.SortingOrder : 0;
        set
        {
            if (Model is { } m) m.MainSortingOrder = value;
            if (Renderer is { } r) r.SortingOrder = value;
        }
    }

    public bool FlipX
    {
        get => Model is { } m ? m.FlipX : Renderer is { } r && r.FlipX;
        set
        {
            if (Model is { } m) m.FlipX = value;
            if (Renderer is { } r) r.FlipX = value;
        }
    }

    public void ReserveOriginSettings()
    {
        if (StandingTransform is { } t)
        {
            m_originLocalPosition = t.LocalPosition;
            m_originLocalScale = t.LocalScale;
            m_originLocalRotation = t.LocalRotation;
        }
        m_originFlipX = FlipX;
        m_originAlpha = Alpha;
        m_originSortingOrder = SortingOrder;
    }

    public void RestoreOriginSettings()
    {
        if (StandingTransform is { } t)
        {
            t.LocalPosition = m_originLocalPosition;
            t.LocalScale = m_originLocalScale;
            t.LocalRotation = m_originLocalRotation;
        }
        FlipX = m_originFlipX;
        Alpha = m_originAlpha;
        SortingOrder = m_originSortingOrder;
    }

    /// <summary>Parks the object under <paramref name="container"/> (when given) at a neutral placement: origin, no flip, opaque, layer 0.</summary>
    public void Setup(Transform? container)
    {
        Model?.RecordCurrentMotionNormalizedTime();
        if (EngineObject.IsAlive(container) && !keepTransform) StandingTransform?.SetParent(container, keepWorld: false);
        if (StandingTransform is { } t)
        {
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
            t.LocalRotation = Quaternion.Identity;
        }
        FlipX = false;
        Alpha = 1f;
        SortingOrder = 0;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (keeping its world placement when
    /// <paramref name="worldPositionsStays"/>); a null parent destroys it. Nothing with <see cref="keepTransform"/>.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionsStays)
    {
        if (keepTransform || StandingTransform is not { } t) return;
        if (!EngineObject.IsAlive(parent))
        {
            ZNAConst.SafeDestroyObject(t.SceneObject);
            t.SetParent(null, worldPositionsStays);
            return;
        }
        t.SetParent(parent, worldPositionsStays);
    }

    /// <summary>
    /// Returns the object to where it was registered (with its registered settings when
    /// <paramref name="restoreOriginSettings"/>) and forgets it. An object that had no parent goes back to
    /// the top of its scene: it belongs to the scene, so returning it never destroys it.
    /// </summary>
    public void Cleanup(bool restoreOriginSettings)
    {
        if (StandingTransform is { } t)
        {
            if (!keepTransform && !EngineObject.IsAlive(m_originParent)) t.SetParent(null, !restoreOriginSettings);
            else SetParent(m_originParent, !restoreOriginSettings);
            if (restoreOriginSettings) RestoreOriginSettings();
        }
        cubismInstance = null;
        simpleStandingRenderer = null;
        name = null;
    }

    /// <summary>Shows or hides the lent model and renderer.</summary>
    public void SetVisible(bool visible)
    {
        if (Model is { } m) m.IsVisible = visible;
        if (Renderer is { } r) r.Enabled = visible;
    }

    /// <summary>A model matches when its name without "(Clone)" is <see cref="name"/>, a sprite when its name is; anything else only this very record.</summary>
    public override bool Equals(object? obj) => obj switch
    {
        IZNAStandingModel model => name == StripClone(model.SceneObject.Name),
        Sprite sprite => name == sprite.Name,
        _ => ReferenceEquals(this, obj),
    };

    public override int GetHashCode() =>
        cubismInstance is not null ? cubismInstance.GetHashCode()
        : simpleStandingRenderer is not null ? simpleStandingRenderer.GetHashCode()
        : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
