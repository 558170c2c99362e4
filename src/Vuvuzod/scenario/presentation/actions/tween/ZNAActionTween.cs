using Quarl.Tweening;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// An action built from tweens: the effect is one sequence made when the action plays, and the action
/// ends when the sequence completes. Fast-forward jumps to the end state; switching the action off
/// kills the sequence and restores the neutral look.
/// </summary>
public abstract class ZNAActionTween : ZNAActionBase
{
    protected Sequence? m_actionTween;

    /// <summary>The running effect sequence, or null.</summary>
    public Sequence? ActionTween => m_actionTween;

    public override void Dispose()
    {
        base.Dispose();
        KillActionTween();
    }

    public override void Setup() => base.Setup();

    public override void Cleanup()
    {
        base.Cleanup();
        KillActionTween();
        RestoreDefaultWithoutTween();
    }

    protected override void PlayImpl(ZNAActionParams? param)
    {
        KillActionTween();
        if (param is null) return;
        if (!MakePlayTween(param) || m_actionTween is null)
        {
            ZNLUtil.LogError(GetType().Name, "Can not make play tween");
            m_actionTween = null;
            EndNow();
            return;
        }
        var sequence = m_actionTween;
        sequence.SetTarget(this).SetAutoKill(true);
        sequence.OnComplete(() =>
        {
            if (ReferenceEquals(m_actionTween, sequence)) m_actionTween = null;
            OnEffectCompleted();
            EndNow();
        });
        sequence.OnKill(() => { if (ReferenceEquals(m_actionTween, sequence)) m_actionTween = null; });
    }

    protected override void FastforwardImpl(ZNAActionParams? param)
    {
        KillActionTween();
        if (param is not null) FastforwardWithoutTween(param);
        EndNow();
    }

    /// <summary>Builds the effect and stores it in <see cref="m_actionTween"/>; false when it cannot be built.</summary>
    protected abstract bool MakePlayTween(ZNAActionParams param);

    /// <summary>Puts everything where the effect would have left it.</summary>
    protected abstract void FastforwardWithoutTween(ZNAActionParams param);

    /// <summary>Puts everything back as it was before the effect.</summary>
    protected abstract void RestoreDefaultWithoutTween();

    /// <summary>Called when the effect sequence has run to its end, before the action reports its end.</summary>
    protected virtual void OnEffectCompleted() { }

    /// <summary>A new effect sequence, stored as the running one.</summary>
    protected Sequence NewActionTween() => m_actionTween = TweenManager.Main.Sequence();

    protected void KillActionTween()
    {
        var t = m_actionTween;
        m_actionTween = null;
        if (t is { IsActive: true }) t.Kill(false);
    }
}
