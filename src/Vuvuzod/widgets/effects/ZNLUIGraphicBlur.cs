/*
 * Hands its graphic a private material copy carrying a blur amount and a tint. GetModifiedMaterial
 * fills that copy from the base material, and the property setters mark the graphic's material
 * dirty so that new values get drawn. EnterPlay and ExitPlay animate through those setters, with
 * one sequence tracked at a time in m_curTween. LateUpdate picks up values written straight to the
 * fields, and OnDisable destroys the copy.
 */
using Quarl;
using Quarl.Tweening;
using Quarl.UI;
using Vuvuzod.Scenario.Presentation;

namespace Vuvuzod.Widgets;

/// <summary>
/// Gives the graphic on its object a private copy of its material with a blur amount ("_BlurAmount") and
/// a tint ("_Color"), and animates both in and out.
/// </summary>
public class ZNLUIGraphicBlur : UIComponent, IMaterialModifier, IZNATransitionBlur
{
    public Graphic? m_graphic;
    public float m_blurRadius;
    public Color m_tintColor = Color.White;
    private Sequence? m_curTween;
    private Material? m_RenderMaterial;
    /// <summary>
    /// Shader property ids, looked up on first use; 0 means not looked up yet.
    /// </summary>
    private int m_uniformBlurRadiusNameID, m_uniformColorNameID;
    /// <summary>
    /// The values last announced to the graphic. LateUpdate compares the fields with them to notice
    /// a change made without the setters.
    /// </summary>
    private float m_lastBlurRadius = -1f;
    private Color m_lastTintColor = Color.White;

    public float BlurRadius
    {
        get => m_blurRadius;
        set
        {
            m_blurRadius = value;
            // Recorded here as well, so LateUpdate does not mark the graphic a second time for the
            // same change.
            m_lastBlurRadius = value;
            if (EngineObject.IsAlive(m_graphic)) m_graphic!.MarkMaterialDirty();
        }
    }

    public Color TintColor
    {
        get => m_tintColor;
        set
        {
            m_tintColor = value;
            m_lastTintColor = value;
            if (EngineObject.IsAlive(m_graphic)) m_graphic!.MarkMaterialDirty();
        }
    }

    /// <summary>Whether an enter or exit animation runs.</summary>
    public bool IsPlaying => m_curTween is { IsActive: true };

    public Material? RenderMaterial => m_RenderMaterial;

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        // While disabled or without a graphic the base material passes through unchanged.
        if (!IsActiveAndEnabled || !EngineObject.IsAlive(m_graphic)) return baseMaterial;
        // One copy is kept and refilled from the base on later calls, so changes to the base carry
        // over. Refilling can overwrite the blur and tint, which is why both are written after it.
        if (!EngineObject.IsAlive(m_RenderMaterial)) m_RenderMaterial = new Material(baseMaterial);
        else m_RenderMaterial!.CopyPropertiesFrom(baseMaterial);
        if (m_uniformBlurRadiusNameID == 0) m_uniformBlurRadiusNameID = Shader.PropertyToId("_BlurAmount");
        if (m_uniformColorNameID == 0) m_uniformColorNameID = Shader.PropertyToId("_Color");
        m_RenderMaterial!.SetFloat(m_uniformBlurRadiusNameID, m_blurRadius);
        m_RenderMaterial.SetColor(m_uniformColorNameID, m_tintColor);
        return m_RenderMaterial;
    }

    /// <summary>Blurs in to <paramref name="finalBlurRadius"/> over <paramref name="duration"/> (at once when it is 0 or less).</summary>
    public void EnterPlay(float duration, float finalBlurRadius) => EnterPlay(duration, finalBlurRadius, (Color?)null);

    /// <summary>As <see cref="EnterPlay(float, float)"/>, tinting towards <paramref name="tintColor"/> as well.</summary>
    public void EnterPlay(float duration, float finalBlurRadius, Color tintColor) => EnterPlay(duration, finalBlurRadius, (Color?)tintColor);

    private void EnterPlay(float duration, float finalBlurRadius, Color? tintColor)
    {
        // The running sequence must end first, or it would go on writing the same properties
        // against the new values.
        KillTween();
        if (duration <= 0)
        {
            BlurRadius = finalBlurRadius;
            if (tintColor is { } t) TintColor = t;
            return;
        }
        // An entry begins from no blur, even when it interrupts another animation; the tint starts
        // from whatever it is now.
        BlurRadius = 0f;
        var sequence = TweenManager.Main.Sequence().SetTarget(this).SetEase(Ease.InQuint);
        sequence.Append(TweenManager.Main.To(() => BlurRadius, v => BlurRadius = v, finalBlurRadius, duration));
        // Joined rather than appended, so tint and blur change over the same span. Without a tint
        // the current colour stays.
        if (tintColor is { } tint) sequence.Join(TweenManager.Main.To(() => TintColor, c => TintColor = c, tint, duration));
        Keep(sequence);
    }

    /// <summary>Blurs out to 0 and back to a white tint over <paramref name="duration"/> (at once when it is 0 or less).</summary>
    public void ExitPlay(float duration)
    {
        KillTween();
        if (duration <= 0)
        {
            BlurRadius = 0f;
            TintColor = Color.White;
            return;
        }
        var sequence = TweenManager.Main.Sequence().SetTarget(this).SetEase(Ease.InQuint);
        sequence.Append(TweenManager.Main.To(() => BlurRadius, v => BlurRadius = v, 0f, duration));
        // The blur falls from its current value, so an exit can interrupt an entry partway. A tint
        // that is already white needs no tween.
        if (m_tintColor != Color.White) sequence.Join(TweenManager.Main.To(() => TintColor, c => TintColor = c, Color.White, duration));
        Keep(sequence);
    }

    private void Keep(Sequence sequence)
    {
        m_curTween = sequence;
        // The identity check keeps the end of an older sequence from clearing a newer one stored
        // since.
        sequence.OnKill(() => { if (ReferenceEquals(m_curTween, sequence)) m_curTween = null; });
    }

    private void KillTween()
    {
        var t = m_curTween;
        // Cleared before the kill, so IsPlaying is already false when the kill callback runs and
        // that callback finds nothing to clear.
        m_curTween = null;
        if (t is { IsActive: true }) t.Kill(false);
    }

    protected override void OnEnable()
    {
        // Asks for the material again, because disabling destroyed the copy. Recording the current
        // values then spares LateUpdate a repeat.
        if (EngineObject.IsAlive(m_graphic)) m_graphic!.MarkMaterialDirty();
        m_lastBlurRadius = m_blurRadius;
        m_lastTintColor = m_tintColor;
    }

    protected override void LateUpdate()
    {
        // Changes that bypass the setters (an animation of the fields) reach the material here.
        if (m_blurRadius == m_lastBlurRadius && m_tintColor == m_lastTintColor) return;
        m_lastBlurRadius = m_blurRadius;
        m_lastTintColor = m_tintColor;
        if (EngineObject.IsAlive(m_graphic)) m_graphic!.MarkMaterialDirty();
    }

    protected override void OnDisable()
    {
        // The component created this copy and so destroys it. The reference is dropped and the
        // graphic marked, so that it takes a material afresh instead of keeping the destroyed one.
        if (EngineObject.IsAlive(m_RenderMaterial)) EngineObject.DestroyImmediate(m_RenderMaterial);
        m_RenderMaterial = null;
        if (EngineObject.IsAlive(m_graphic)) m_graphic!.MarkMaterialDirty();
    }

    /// <summary>
    /// The sequence's callbacks read and write this component, so it must not outlive it.
    /// </summary>
    protected override void OnDestroy() => KillTween();
}
