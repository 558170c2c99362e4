using Quarl;
using Quarl.Tweening;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// The common part of the enter and exit actions: the slot they act on and whether one is running. A
/// running action is one sequence of tweens that removes itself when it ends; its completion step clears
/// the running flag and calls the end callback, so stopping it early (completing the sequence) ends it the
/// same way.
/// </summary>
public abstract class ZNAStandingBaseEnterExit : IZNAStandingEnterExitAction
{
    protected bool m_isDoingAction;
    protected ZNAStandingCtrl? m_standingCtrl;

    private Sequence? m_sequence;

    public virtual bool IsDoingAction => m_isDoingAction;
    public virtual bool IsReplayableOnSameStanding => false;

    /// <summary>The bound slot while it exists.</summary>
    protected ZNAStandingCtrl? StandingCtrl => EngineObject.IsAlive(m_standingCtrl) ? m_standingCtrl : null;

    public virtual IZNAStandingEnterExitAction InitAsEnter(ZNAStanding.EnterStyle enterStyle, ZNAStandingCtrl standingCtrl)
    {
        m_standingCtrl = standingCtrl;
        m_isDoingAction = false;
        return this;
    }

    public virtual IZNAStandingEnterExitAction InitAsExit(ZNAStanding.ExitStyle exitStyle, ZNAStandingCtrl standingCtrl)
    {
        m_standingCtrl = standingCtrl;
        m_isDoingAction = false;
        return this;
    }

    public abstract void Prepare();
    public abstract void DoAction(Action? actionEndCallback);
    public abstract void Stop();

    public virtual void Dispose()
    {
        Stop();
        m_isDoingAction = false;
        m_standingCtrl = null;
    }

    /// <summary>Kills the running sequence without running its end.</summary>
    protected void KillSequence()
    {
        var s = m_sequence;
        m_sequence = null;
        s?.Kill(complete: false);
    }

    /// <summary>Completes the running sequence (end state and end step) and forgets it.</summary>
    protected void CompleteSequence()
    {
        var s = m_sequence;
        if (s is null) return;
        s.Kill(complete: true);
        if (ReferenceEquals(m_sequence, s)) m_sequence = null;
    }

    /// <summary>
    /// The start of <see cref="DoAction"/>: marks the action running and kills what ran before; answers the
    /// slot to act on, or, when it (or, with <paramref name="needsContainer"/>, its inner container) is
    /// missing, ends at once with the callback and answers null.
    /// </summary>
    protected ZNAStandingCtrl? BeginAction(Action? actionEndCallback, bool needsContainer)
    {
        m_isDoingAction = true;
        KillSequence();
        var slot = StandingCtrl;
        if (slot is not null && (!needsContainer || slot.Container is not null)) return slot;
        m_isDoingAction = false;
        actionEndCallback?.Invoke();
        return null;
    }

    /// <summary>The start of <see cref="Prepare"/>: not running, what ran before killed; answers the slot, or null when it is missing.</summary>
    protected ZNAStandingCtrl? BeginPrepare()
    {
        m_isDoingAction = false;
        KillSequence();
        return StandingCtrl;
    }

    /// <summary>Starts a sequence of <paramref name="tweens"/> (run together) whose end clears the flag and calls back.</summary>
    protected void RunSequence(Action? actionEndCallback, Tween first, Tween? second = null)
    {
        var sequence = TweenManager.Main.Sequence();
        sequence.Append(first);
        if (second is not null) sequence.Join(second);
        sequence.OnComplete(() =>
        {
            if (ReferenceEquals(m_sequence, sequence)) m_sequence = null;
            m_isDoingAction = false;
            actionEndCallback?.Invoke();
        });
        sequence.OnKill(() =>
        {
            if (ReferenceEquals(m_sequence, sequence)) m_sequence = null;
        });
        m_sequence = sequence;
    }
}
