using Quarl;
using Quarl.Tweening;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// On the stage's blur object: fades the blur of its quad (<see cref="ZNAGaussianBlurCtrl"/>) in and out with
/// tweens (eased in-quint as a whole) and switches the quad on and off. A new enter or exit interrupts the
/// running fade; the interrupted one's end step still runs, and the new fade goes on from where the quad is.
/// </summary>
public sealed class ZNABlurCtrl : Component
{
    [SerializedField] private ZNAGaussianBlurCtrl? m_blurCtrl;

    private Sequence? m_curTween;
    private float m_tarBlurAmount;
    private Color? m_tarColor;

    public ZNAGaussianBlurCtrl? BlurQuad { get => m_blurCtrl is { IsDestroyed: false } b ? b : null; set => m_blurCtrl = value; }

    /// <summary>The fade running now, or null.</summary>
    public Tween? CurrentTween => m_curTween;

    /// <summary>The amount and tint of the last enter (0 and none after an exit has ended).</summary>
    public float TargetBlurAmount => m_tarBlurAmount;
    public Color? TargetColor => m_tarColor;

    protected override void Awake() => m_blurCtrl ??= SceneObject.GetComponentInChildren<ZNAGaussianBlurCtrl>(includeInactive: true);

    /// <summary>Shows the blur at <paramref name="sortingOrder"/>, fading its amount (and, when given, its tint) in over <paramref name="duration"/> seconds.</summary>
    public void EnterPlay(float duration, int sortingOrder, float blurAmount, Color? tintColor = null)
    {
        KillTween();
        if (BlurQuad is not { } quad) return;
        quad.SortingOrder = sortingOrder;
        m_tarBlurAmount = blurAmount;
        m_tarColor = tintColor;
        quad.SceneObject.SetActive(true);
        if (duration <= 0f)
        {
            quad.BlurAmount = blurAmount;
            return;
        }
        quad.BlurAmount = 0f;
        var tweens = TweenManager.Main;
        var seq = tweens.Sequence();
        seq.Append(tweens.To(() => quad.BlurAmount, v => quad.BlurAmount = v, blurAmount, duration));
        if (tintColor is { } tint) seq.Join(tweens.To(() => quad.TintColor, c => quad.TintColor = c, tint, duration));
        seq.SetEase(Ease.InQuint).OnKill(() => m_curTween = null);
        m_curTween = seq;
    }

    /// <summary>Fades the blur out over <paramref name="duration"/> seconds and hides the quad; at once for 0.</summary>
    public void ExitPlay(float duration)
    {
        // An exit that interrupts a running fade (an enter above all) goes on from where the quad is, not from the full blur.
        bool interruptsFade = m_curTween is { IsActive: true } && BlurQuad is { SceneObject.ActiveSelf: true };
        KillTween();
        if (BlurQuad is not { } quad) return;
        if (duration <= 0f)
        {
            quad.SceneObject.SetActive(false);
            quad.BlurAmount = 0f;
            quad.TintColor = Color.White;
            return;
        }
        quad.SceneObject.SetActive(true);
        if (!interruptsFade) quad.BlurAmount = m_tarBlurAmount;
        var tweens = TweenManager.Main;
        var seq = tweens.Sequence();
        seq.Append(tweens.To(() => quad.BlurAmount, v => quad.BlurAmount = v, 0f, duration));
        if (m_tarColor is { } tint)
        {
            if (!interruptsFade) quad.TintColor = tint;
            seq.Join(tweens.To(() => quad.TintColor, c => quad.TintColor = c, Color.White, duration));
        }
        seq.SetEase(Ease.InQuint).OnKill(() =>
        {
            if (quad is { IsDestroyed: false }) quad.SceneObject.SetActive(false);
            m_curTween = null;
            m_tarBlurAmount = 0f;
            m_tarColor = null;
        });
        m_curTween = seq;
    }

    private void KillTween()
    {
        var running = m_curTween;
        m_curTween = null;
        running?.Kill(complete: false);
    }

    protected override void OnDestroy() => KillTween();
}
