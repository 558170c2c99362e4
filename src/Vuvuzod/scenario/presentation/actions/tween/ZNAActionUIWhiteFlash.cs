/*
 * Drives one UI image's alpha through the ZNAActionTween hooks: Setup hides it, playing jumps it
 * to the start opacity and tweens it to 0, and fast-forward and cleanup both land on 0.
 */
using Quarl;
using Quarl.Tweening;
using Quarl.UI;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>A white image over the sentence box flashes up to its start opacity and fades out.</summary>
public class ZNAActionUIWhiteFlash : ZNAActionTween
{
    [SerializedField] protected Image? m_image;
    [SerializedField] protected float m_startOpacity = 1f;
    [SerializedField] protected bool m_useFixedDuration;
    [SerializedField] protected float m_fixedDuration = 0.8f;

    public Image? image { get => m_image; set => m_image = value; }
    public float startOpacity { get => m_startOpacity; set => m_startOpacity = value; }
    public bool useFixedDuration { get => m_useFixedDuration; set => m_useFixedDuration = value; }
    public float fixedDuration { get => m_fixedDuration; set => m_fixedDuration = value; }

    private float Opacity
    {
        get => EngineObject.IsAlive(m_image) ? m_image!.Color.A : 0f;
        set { if (EngineObject.IsAlive(m_image)) m_image!.Color = m_image.Color.WithAlpha(value); }
    }

    public override void Setup()
    {
        base.Setup();
        Opacity = 0f;
    }

    protected override bool MakePlayTween(ZNAActionParams param)
    {
        if (!EngineObject.IsAlive(m_image)) return false;
        Opacity = m_startOpacity;
        // The fixed duration replaces the section's: at 0.8, a section asking for 2 seconds still
        // fades in 0.8, and the action ends then because its end follows the sequence's
        // completion.
        float duration = m_useFixedDuration ? m_fixedDuration : param.actionDuration;
        NewActionTween().Append(TweenManager.Main.To(() => Opacity, v => Opacity = v, 0f, duration));
        return true;
    }

    protected override void FastforwardWithoutTween(ZNAActionParams param) => Opacity = 0f;

    /// <summary>
    /// Cleanup calls this after killing the sequence, so a flash cut short at half opacity does not
    /// stay on screen.
    /// </summary>
    protected override void RestoreDefaultWithoutTween() => Opacity = 0f;
}
