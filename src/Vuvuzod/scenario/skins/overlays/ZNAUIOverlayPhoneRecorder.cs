using Quarl;
using Quarl.Animation;
using Quarl.Tweening;
using Quarl.UI;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A full-screen overlay of a phone recording its screen: a clock that runs while the overlay enters and
/// is shown, and a record dot that is shown (blinking, one second on, one second off) in every animator
/// state but "Idle".
/// </summary>
public class ZNAUIOverlayPhoneRecorder : ZNAUIPlayAnimatorBehaviourCompact
{
    /// <summary>The clock never shows more than 99:59:59.</summary>
    public const int MaxShownSeconds = 359999;

    [SerializedField] protected Text? m_recordingTimeText;
    [SerializedField] protected SceneObject? m_playDot;
    [SerializedField] protected float m_recordingTime;
    protected Sequence? m_playDotFlashTween;

    private int m_shownSeconds = -1;

    /// <summary>Seconds recorded so far.</summary>
    public float RecordingTime => m_recordingTime;

    /// <summary>The running blink of the dot, or null.</summary>
    public Sequence? DotFlashTween => m_playDotFlashTween;

    public override void Setup()
    {
        base.Setup();
        ShowDot(false);
        ResetClock();
    }

    public override void Cleanup()
    {
        base.Cleanup();
        ShowDot(false);
        ResetClock();
    }

    public override void OnAnimatorStateEnter(AnimatorStateInfo stateInfo)
    {
        var state = ZNAUIPlayUtil.ToUIPlayState(stateInfo);
        var last = m_currPlayState;
        m_currPlayState = state;
        ShowDot(state != ZNAUIPlayState.Idle);
        InvokePlayEvent(last, state);
    }

    protected override void Update() => UpdateRecording(GameTime.DeltaTime);

    /// <summary>The clock counts while entering and while shown.</summary>
    protected virtual void UpdateRecording(float deltaTime)
    {
        if (m_currPlayState is not (ZNAUIPlayState.Enter or ZNAUIPlayState.Entered)) return;
        m_recordingTime += deltaTime;
        RedrawClock();
    }

    protected void ResetClock()
    {
        m_recordingTime = 0f;
        m_shownSeconds = -1;
        RedrawClock();
    }

    /// <summary>"hh:mm:ss" of the whole seconds recorded; the text is rebuilt only when the second changes.</summary>
    protected void RedrawClock()
    {
        if (!EngineObject.IsAlive(m_recordingTimeText)) return;
        int s = (int)Math.Min(MathF.Truncate(m_recordingTime), MaxShownSeconds);
        if (s < 0) s = 0;
        if (s == m_shownSeconds && m_recordingTimeText!.Value.Length > 0) return;
        m_shownSeconds = s;
        m_recordingTimeText!.Value = FormatClock(s);
    }

    public static string FormatClock(int seconds) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seconds / 3600:00}:{seconds % 3600 / 60:00}:{seconds % 60:00}");

    /// <summary>Shows or hides the dot and starts or stops its blink.</summary>
    protected void ShowDot(bool show)
    {
        if (!EngineObject.IsAlive(m_playDot)) return;
        m_playDot!.SetActive(show);
        if (show) StartDotFlash();
        else StopDotFlash();
    }

    private void StartDotFlash()
    {
        StopDotFlash();
        var dot = m_playDot!;
        var blink = TweenManager.Main.Sequence()
            .AppendInterval(1f)
            .AppendCallback(() => { if (EngineObject.IsAlive(dot)) dot.SetActive(false); })
            .AppendInterval(1f)
            .AppendCallback(() => { if (EngineObject.IsAlive(dot)) dot.SetActive(true); })
            .SetLoops(-1);
        blink.OnKill(() => { if (ReferenceEquals(m_playDotFlashTween, blink)) m_playDotFlashTween = null; });
        m_playDotFlashTween = blink;
    }

    private void StopDotFlash()
    {
        var blink = m_playDotFlashTween;
        m_playDotFlashTween = null;
        blink?.Kill();
    }

    protected override void OnDestroy()
    {
        StopDotFlash();
        base.OnDestroy();
    }
}
