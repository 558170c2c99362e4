/*
 * Runs a slot's alpha between 0 and 1 with one tween, enter and exit differing only in the
 * direction flag their Init method sets.
 */
using Quarl.Tweening;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>Fades the slot's picture in (alpha 0 to 1) or out (1 to 0).</summary>
public class ZNAStandingEnterExitFade : ZNAStandingBaseEnterExit
{
    public float m_duration = 0.3f;
    public bool m_isFadeIn = true;
    protected Tween? m_fadeTween;

    public override IZNAStandingEnterExitAction InitAsEnter(ZNAStanding.EnterStyle enterStyle, ZNAStandingCtrl standingCtrl)
    {
        base.InitAsEnter(enterStyle, standingCtrl);
        m_isFadeIn = true;
        return this;
    }

    public override IZNAStandingEnterExitAction InitAsExit(ZNAStanding.ExitStyle exitStyle, ZNAStandingCtrl standingCtrl)
    {
        base.InitAsExit(exitStyle, standingCtrl);
        m_isFadeIn = false;
        return this;
    }

    public override void Prepare()
    {
        if (BeginPrepare() is { } slot) slot.Alpha = m_isFadeIn ? 0f : 1f;
    }

    public override void DoAction(Action? actionEndCallback)
    {
        // Alpha belongs to the slot itself, so a slot without an inner container can still fade;
        // for a missing slot the callback has already run here.
        if (BeginAction(actionEndCallback, needsContainer: false) is not { } slot) return;
        // Set again even after Prepare, because killing an earlier run can leave alpha midway, say
        // at 0.4.
        slot.Alpha = m_isFadeIn ? 0f : 1f;
        m_fadeTween = TweenManager.Main.To(() => slot.Alpha, a => slot.Alpha = a, m_isFadeIn ? 1f : 0f, m_duration);
        RunSequence(actionEndCallback, m_fadeTween);
    }

    public override void Stop()
    {
        CompleteSequence();
        m_fadeTween = null;
    }
}
