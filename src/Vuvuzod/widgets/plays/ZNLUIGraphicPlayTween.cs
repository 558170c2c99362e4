using Quarl.Tweening;

namespace Vuvuzod.Widgets;

/// <summary>A play made of one tween: finished when the tween completes; stopping or disabling kills it.</summary>
public abstract class ZNLUIGraphicPlayTween : ZNLUIGraphicPlayBase
{
    private Tween? m_tween;

    /// <summary>The running tween, or null.</summary>
    public Tween? RunningTween => m_tween;

    protected abstract Tween? CreateTween(ZNLUIGraphicAgent graphicAgent);

    public override void Play(ZNLUIGraphicAgent graphicAgent, ZNLUIGraphicPlayEvent? playFinished)
    {
        KillTween(false);
        var tween = CreateTween(graphicAgent);
        m_tween = tween;
        if (tween is null)
        {
            playFinished?.Invoke(this);
            return;
        }
        tween.SetAutoKill(true)
            .OnComplete(() => playFinished?.Invoke(this))
            .OnKill(() => { if (ReferenceEquals(m_tween, tween)) m_tween = null; });
    }

    public override void Stop(ZNLUIGraphicAgent graphicAgent) => KillTween(false);

    /// <summary>Kills the tween, completing it or not, and forgets it.</summary>
    public void KillTween(bool complete)
    {
        var tween = m_tween;
        m_tween = null;
        if (tween is { IsActive: true }) tween.Kill(complete);
    }

    protected override void OnDisable() => KillTween(false);
}
