using Quarl;
using Quarl.Tweening;
using Quarl.UI;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A core play that fades a canvas group's opacity in on enter and out on exit with a tween. Without a
/// canvas group the opacity reads 1 and writes are ignored, but the fade still takes its full time.
/// </summary>
[Serializable]
public class ZNAUIPlayFadeInOut : ZNAUIPlayBase
{
    [SerializedField] protected CanvasGroup? m_canvasGroup;
    [SerializedField] protected float m_fadeInDuration = 0.4f;
    [SerializedField] protected float m_fadeOutDuration = 0.4f;
    [SerializedField] protected bool m_interactableOnPlay;
    [NotSerialized] protected Sequence? m_currTween;

    private Func<float>? m_getAlpha;
    private Action<float>? m_setAlpha;

    public CanvasGroup? canvasGroup
    {
        get => m_canvasGroup;
        set => m_canvasGroup = value;
    }

    public float FadeInDuration { get => m_fadeInDuration; set => m_fadeInDuration = value; }
    public float FadeOutDuration { get => m_fadeOutDuration; set => m_fadeOutDuration = value; }
    public bool InteractableOnPlay { get => m_interactableOnPlay; set => m_interactableOnPlay = value; }

    /// <summary>The running fade, or null.</summary>
    public Sequence? CurrentTween => m_currTween;

    protected float Alpha
    {
        get => EngineObject.IsAlive(m_canvasGroup) ? m_canvasGroup!.Alpha : 1f;
        set { if (EngineObject.IsAlive(m_canvasGroup)) m_canvasGroup!.Alpha = value; }
    }

    protected bool Interactable
    {
        get => !EngineObject.IsAlive(m_canvasGroup) || m_canvasGroup!.Interactable;
        set { if (EngineObject.IsAlive(m_canvasGroup)) m_canvasGroup!.Interactable = value; }
    }

    public override void Init() => m_currTween = null;

    public override void Dispose()
    {
        var tween = m_currTween;
        m_currTween = null;
        tween?.Kill();
    }

    public override void Setup() => Alpha = 0f;

    /// <summary>
    /// A fade in progress is run to its end (its end event comes now), then the group is hidden. The play
    /// goes back to <see cref="ZNAUIPlayState.Idle"/>: it shows nothing, so the next enter must be allowed.
    /// </summary>
    public override void Cleanup()
    {
        // A listener of the end event may start the next fade; that one is run to its end as well.
        for (int i = 0; i < 4 && m_currTween is { } tween; i++)
        {
            m_currTween = null;
            tween.Kill(complete: true);
        }
        StopFade();
        Alpha = 0f;
        m_currPlayState = ZNAUIPlayState.Idle;
    }

    public override bool EnterPlay(bool fastforward, object?[]? configValues)
    {
        if (RefusesEnter(m_currPlayState)) return false;
        Fade(fastforward, 1f, m_fadeInDuration, ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
        return true;
    }

    public override bool ExitPlay(bool fastforward)
    {
        if (RefusesExit(m_currPlayState)) return false;
        Fade(fastforward, 0f, m_fadeOutDuration, ZNAUIPlayState.Exit, ZNAUIPlayState.Idle);
        return true;
    }

    /// <summary>Stops a running fade where it is, then jumps to the end or fades from the far end to <paramref name="to"/>.</summary>
    private void Fade(bool fastforward, float to, float duration, ZNAUIPlayState moving, ZNAUIPlayState end)
    {
        StopFade();
        if (fastforward)
        {
            Finish(to, moving, end);
            return;
        }
        Alpha = 1f - to;
        Interactable = m_interactableOnPlay;
        m_currPlayState = moving;
        StartFade(to, duration, moving, end);
    }

    private void StopFade()
    {
        var tween = m_currTween;
        m_currTween = null;
        tween?.Kill();
    }

    private void StartFade(float to, float duration, ZNAUIPlayState from, ZNAUIPlayState end)
    {
        var manager = TweenManager.Main;
        // Not filed under the group: a fade without a group (or whose group goes) still runs out its time.
        var fade = manager.To(m_getAlpha ??= () => Alpha, m_setAlpha ??= v => Alpha = v, to, duration);
        var sequence = manager.Sequence().Append(fade);
        m_currTween = sequence;
        sequence.OnComplete(() =>
        {
            // Forgotten before the event: a listener that starts the next fade keeps its own tween.
            if (ReferenceEquals(m_currTween, sequence)) m_currTween = null;
            Finish(to, from, end);
        });
        sequence.OnKill(() =>
        {
            if (ReferenceEquals(m_currTween, sequence)) m_currTween = null;
        });
    }

    private void Finish(float alpha, ZNAUIPlayState last, ZNAUIPlayState end)
    {
        Alpha = alpha;
        Interactable = true;
        m_currPlayState = end;
        InvokePlayEvent(last, end);
    }
}
