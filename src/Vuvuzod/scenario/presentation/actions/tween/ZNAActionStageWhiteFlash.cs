/*
 * Drives one sprite's alpha through the ZNAActionTween hooks: Setup hides it, playing jumps it to
 * 1 and tweens it down, and fast-forward and cleanup both land on 0.
 */
using Quarl;
using Quarl.Tweening;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>A white sprite over the stage flashes up and fades out over the action's duration.</summary>
public class ZNAActionStageWhiteFlash : ZNAActionTween
{
    [SerializedField] protected SpriteRenderer? m_spriteRender;

    public SpriteRenderer? spriteRender { get => m_spriteRender; set => m_spriteRender = value; }

    /// <summary>
    /// Reads 0 and ignores writes once the renderer is gone, so a running tween's callbacks never
    /// touch a destroyed sprite.
    /// </summary>
    private float Opacity
    {
        get => EngineObject.IsAlive(m_spriteRender) ? m_spriteRender!.Color.A : 0f;
        set { if (EngineObject.IsAlive(m_spriteRender)) m_spriteRender!.Color = m_spriteRender.Color.WithAlpha(value); }
    }

    public override void Setup()
    {
        base.Setup();
        Opacity = 0f;
    }

    protected override bool MakePlayTween(ZNAActionParams param)
    {
        // False makes PlayImpl log an error and end the action at once.
        if (!EngineObject.IsAlive(m_spriteRender)) return false;
        Opacity = 1f;
        NewActionTween().Append(TweenManager.Main.To(() => Opacity, v => Opacity = v, 0f, param.actionDuration));
        return true;
    }

    protected override void FastforwardWithoutTween(ZNAActionParams param) => Opacity = 0f;

    protected override void RestoreDefaultWithoutTween() => Opacity = 0f;
}
