using Quarl;
using Quarl.Animation;
using Quarl.Characters.Models;

namespace Vuvuzod.Scenario.Characters;

// Motions (animator states and their four events), blinking around them, and the mouth.
public sealed partial class ZNACubismCtrl
{
    public string? CurrentMotionName => m_currentMotionName;
    public string? LastMotionName => m_lastMotionName;

    /// <summary>Layer 0's running cross-fade, or all zero without an animator or controller (compiled callers).</summary>
    public AnimatorTransitionInfo AnimatorTransition =>
        Animator is { Controller: not null } a ? a.GetTransitionInfo(0) : s_emptyTransition;

    public bool IsAnimatorInTransition => AnimatorTransition.Duration != 0f;

    public float AnimatorTransitionNormalizedTime => AnimatorTransition.NormalizedTime;

    /// <summary>How far into the cross-fade layer 0 is: its duration times its normalized time.</summary>
    public float AnimatorTransitionTime
    {
        get
        {
            var t = AnimatorTransition;
            return t.Duration * t.NormalizedTime;
        }
    }

    /// <summary>As <see cref="PlayMotion(string, bool)"/>, except that with <paramref name="ignoreSameMotion"/> the current motion is left playing untouched.</summary>
    public void PlayMotion(string? motionName, bool withoutTransition, bool ignoreSameMotion)
    {
        if (Animator is null) return;
        if (ignoreSameMotion && motionName == m_currentMotionName) return;
        PlayMotion(motionName, withoutTransition);
    }

    /// <summary>
    /// Plays the motion (an animator state of that name on layer 0): at once the first time and without a
    /// transition, else by a cross-fade of <c>animatorTransitionDuration</c> (from a recorded pose when one was
    /// recorded). The new pose shows in the same frame; blinking stops until the motion's loop start.
    /// </summary>
    public void PlayMotion(string? motionName, bool withoutTransition)
    {
        if (Animator is not { } animator) return;
        animator.Enabled = true;
        if (string.IsNullOrEmpty(motionName)) return;
        m_lastMotionName = m_currentMotionName;
        if (m_currentMotionName is null || withoutTransition)
        {
            animator.Play(motionName, 0, 0f);
        }
        else
        {
            if (m_currentMotionNormalizedTimeRecord >= 0f)
            {
                animator.Play(m_currentMotionName, 0, m_currentMotionNormalizedTimeRecord);
                animator.Update(0f);
            }
            if (m_animatorTransitionInFixedTime) animator.CrossFadeFixed(motionName, m_animatorTransitionDuration, 0, 0f);
            else animator.CrossFade(motionName, m_animatorTransitionDuration, 0, 0f);
        }
        m_currentMotionName = motionName;
        m_currentMotionNormalizedTimeRecord = -1f;
        if (Alive(m_transitionOverrider) is { } overrider) overrider.ResetTransition();
        animator.Update(0f);
        UpdateMouthOpening();
        Model?.UpdateNow();
        if (m_enableBlinkAfterAniLoopStart)
        {
            if (Alive(m_eyeBlinkCtrl) is { } eyes) eyes.EyeOpening = 1f;
            if (Alive(m_autoEyeBlinkCtrl) is { } blink) blink.Enabled = false;
        }
    }

    /// <summary>Plays the first motion marked as the default one (nothing when none is).</summary>
    public void PlayDefaultMotion(bool withoutTransition)
    {
        if (GetDefaultMotionParam() is { motionName: { } name }) PlayMotion(name, withoutTransition);
    }

    /// <summary>Forgets the current motion, so the next one starts at once without a cross-fade.</summary>
    public void ClearCurrentMotion() => m_currentMotionName = null;

    /// <summary>Remembers where in its motion layer 0 is; the next cross-fade starts from that pose.</summary>
    public void RecordCurrentMotionNormalizedTime()
    {
        if (m_currentMotionName is null || Animator is not { } animator) return;
        m_currentMotionNormalizedTimeRecord = animator.GetStateInfo(0).NormalizedTime;
    }

    /// <summary>The normalized time recorded for the next cross-fade, or -1.</summary>
    public float RecordedMotionNormalizedTime => m_currentMotionNormalizedTimeRecord;

    // ---- the four motion events, called by the animator

    /// <summary>The motion's loop starts: blinking resumes, and the loop-start event is raised.</summary>
    public void LoopStart(string? parameters)
    {
        if (m_enableBlinkAfterAniLoopStart && Alive(m_autoEyeBlinkCtrl) is { } blink) blink.Enabled = true;
        m_onMotionLoopStart?.Invoke(this, m_currentMotionName);
    }

    public void MotionEnd(string? parameters) => m_onMotionComplete?.Invoke(this, m_currentMotionName);

    // ---- mouth

    /// <summary>
    /// Lip movement on or off: on, a voice with a clip moves the mouth (else it talks by itself); off, both
    /// inputs stop and the mouth keeps what the current motion asks for.
    /// </summary>
    public bool MouthEnabled
    {
        set
        {
            var audio = Alive(m_audioMouthCtrl);
            var auto = Alive(m_autoMouthCtrl);
            if (!value)
            {
                if (audio is not null) audio.Enabled = false;
                if (auto is not null) auto.Enabled = false;
                KeepCurrentMotionMouth();
                return;
            }
            if (audio is { AudioSource: { IsDestroyed: false, Clip: not null } })
            {
                audio.Enabled = true;
                if (auto is not null) auto.Enabled = false;
            }
            else
            {
                if (audio is not null) audio.Enabled = false;
                if (auto is not null) auto.Enabled = true;
            }
        }
    }

    /// <summary>The mouth controller's opening (0 without one).</summary>
    public float MouthOpening
    {
        get => Alive(m_mouthCtrl)?.MouthOpening ?? 0f;
        set { if (Alive(m_mouthCtrl) is { } m) m.MouthOpening = value; }
    }

    public bool AutoMouthCtrlEnabled
    {
        get => Alive(m_autoMouthCtrl)?.Enabled ?? false;
        set
        {
            if (Alive(m_autoMouthCtrl) is { } a) a.Enabled = value;
            KeepCurrentMotionMouth();
        }
    }

    public bool AudioMouthCtrlEnabled
    {
        get => Alive(m_audioMouthCtrl)?.Enabled ?? false;
        set
        {
            if (Alive(m_audioMouthCtrl) is { } a) a.Enabled = value;
            KeepCurrentMotionMouth();
        }
    }

    /// <summary>Writes the mouth controller's opening into the model's mouth parameters now.</summary>
    public void UpdateMouthOpening() => Alive(m_mouthCtrl)?.Apply();

    /// <summary>The voice whose clip's samples move the mouth.</summary>
    public void SetAudioSource(AudioSource? audioSource)
    {
        if (Alive(m_audioMouthCtrl) is { } a) a.AudioSource = audioSource;
    }

    /// <summary>The mouth as the current motion wants it when lip movement stops: open for a motion that keeps it, else shut.</summary>
    internal void KeepCurrentMotionMouth()
    {
        if (Alive(m_mouthCtrl) is not { } mouth) return;
        mouth.MouthOpening = GetMotionParam(m_currentMotionName) is { keepMouth: true } ? 1f : 0f;
        UpdateMouthOpening();
    }
}
