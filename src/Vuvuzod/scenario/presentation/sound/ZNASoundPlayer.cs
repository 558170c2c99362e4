using System.Collections;
using Quarl;
using Quarl.Tweening;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// One sound channel of a scenario (music, voice, effects, looped effects): plays, fades in, cross-fades
/// and fades out the clip of its audio source and reports when a clip has finished. Its volume is the
/// channel's (the user's setting) times the clip's; it goes to the source itself or, when the source
/// feeds a mixer group, to the group's exposed "&lt;group&gt;Volume" parameter in decibels.
/// </summary>
public class ZNASoundPlayer : Component
{
    [SerializedField] protected AudioSource? m_audioSource;
    [SerializedField] protected float m_fadeInTime = 1f;
    [SerializedField] protected float m_fadeOutTime = 1f;
    [SerializedField] protected float m_crossFadeOutTime = 0.5f;
    [SerializedField] protected float m_playerVolume = 1f;

    /// <summary>The clip has finished playing (never for a looping source, never after a fade-out).</summary>
    public event Action<ZNASoundPlayer>? onPlayFinished;

    protected Tween? m_fadeOutTween;
    protected Tween? m_fadeInTween;
    protected GameTask? m_playFinishedCo;
    protected float m_clipVolume = -1f;
    // The volume the clip was asked to play at, kept through fade-outs (which set the clip volume to 0).
    protected float m_authoredClipVolume = -1f;

    public AudioSource? AudioSource
    {
        get => EngineObject.IsAlive(m_audioSource) ? m_audioSource : null;
        set => m_audioSource = value;
    }

    /// <summary>The source's current clip, null without a source.</summary>
    public AudioClip? Clip => AudioSource?.Clip;

    /// <summary>The current clip's volume, linear; 0 after a fade-out, -1 before any clip.</summary>
    public float ClipVolume => m_clipVolume;

    /// <summary>The volume the current clip was given by its last play or fade-in (fade-outs leave it); -1 before any.</summary>
    public float AuthoredClipVolume => m_authoredClipVolume;

    /// <summary>The channel's volume (the user's setting); writing applies the raw volume at once.</summary>
    public float PlayerVolume
    {
        get => m_playerVolume;
        set
        {
            m_playerVolume = value;
            SetRawVolume(m_clipVolume * value);
        }
    }

    /// <summary>The raw volume read back: the source's volume, or its mixer parameter as a linear value.</summary>
    public float Volume => GetRawVolume();

    public float FadeInTime { get => m_fadeInTime; set => m_fadeInTime = value; }
    public float FadeOutTime { get => m_fadeOutTime; set => m_fadeOutTime = value; }
    public float CrossFadeOutTime { get => m_crossFadeOutTime; set => m_crossFadeOutTime = value; }

    /// <summary>Whether a fade-out or a fade-in (or cross-fade) is running.</summary>
    public bool IsFadingOut => m_fadeOutTween is { IsActive: true };
    public bool IsFadingIn => m_fadeInTween is { IsActive: true };

    protected override void Awake() => onPlayFinished = null;

    protected override void OnDestroy() => Cleanup();

    /// <summary>Drops the <see cref="onPlayFinished"/> subscribers.</summary>
    public void Setup() => onPlayFinished = null;

    /// <summary>Stops everything, clears the clip and drops the subscribers.</summary>
    public void Cleanup()
    {
        KillAllTweens();
        if (AudioSource is { } source)
        {
            source.Clip = null;
            source.Stop();
        }
        StopPlayFinishedCO();
        onPlayFinished = null;
    }

    /// <summary>Stops the source, the fades and the finish watch; the clip and the subscribers stay.</summary>
    public void Stop()
    {
        KillAllTweens();
        AudioSource?.Stop();
        StopPlayFinishedCO();
    }

    /// <summary>Plays <paramref name="clip"/> (null silences the channel) at once or after <paramref name="delay"/> seconds.</summary>
    public void Play(AudioClip? clip, float clipVolume, float delay)
    {
        KillAllTweens();
        if (AudioSource is not { } source) return;
        source.Clip = clip;
        m_clipVolume = clipVolume;
        m_authoredClipVolume = clipVolume;
        SetRawVolume(m_playerVolume * clipVolume);
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
        StartPlayFinishedCO();
    }

    /// <summary>Fades the descriptor's clip in at its volume; nothing for a null descriptor.</summary>
    public void FadeIn(Script.ZNAAudioClip? clipInfo)
    {
        if (clipInfo is null) return;
        FadeIn(clipInfo.clip as AudioClip, clipInfo.volume);
    }

    /// <summary>
    /// Fades <paramref name="clip"/> in to <paramref name="clipVolume"/>. The clip already assigned is tweened
    /// from where it is, without a restart (started again when it had stopped); another clip replaces the
    /// current one, after a short fade to silence when a fade-out is running.
    /// </summary>
    public void FadeIn(AudioClip? clip, float clipVolume)
    {
        if (AudioSource is not { } source || clip is null) return;
        m_authoredClipVolume = clipVolume;
        if (ReferenceEquals(clip, source.Clip))
        {
            KillAllTweens();
            // A source that was stopped (or never started) would tween a silent channel for ever.
            if (!source.IsPlaying)
            {
                SetRawVolume(0f);
                source.Play();
                StartPlayFinishedCO();
            }
            else if (m_clipVolume == clipVolume) return;
            m_clipVolume = clipVolume;
            m_fadeInTween = RawDOFade(m_playerVolume * clipVolume, m_fadeInTime)?.OnKill(ForgetFadeIn);
            return;
        }
        m_clipVolume = clipVolume;
        m_fadeInTween?.Kill();
        m_fadeInTween = null;
        var sequence = TweenManager.Main.Sequence().SetTarget(this);
        if (m_fadeOutTween is { IsActive: true } fadingOut)
        {
            float d = MathF.Min(m_crossFadeOutTime, m_fadeOutTime - fadingOut.Elapsed);
            fadingOut.Kill();
            m_fadeOutTween = null;
            if (RawDOFade(0f, MathF.Max(d, 0f)) is { } down) sequence.Append(down);
        }
        sequence.AppendCallback(() =>
        {
            if (AudioSource is not { } s) return;
            s.Clip = clip;
            SetRawVolume(0f);
            s.Play();
            StartPlayFinishedCO();
        });
        sequence.AppendInterval(0.0001f);
        if (RawDOFade(m_playerVolume * clipVolume, m_fadeInTime) is { } up) sequence.Append(up);
        m_fadeInTween = sequence.OnKill(ForgetFadeIn);
    }

    /// <summary>Fades the clip to silence; it keeps playing at volume 0 and never reports finished.</summary>
    public void FadeOut()
    {
        StopPlayFinishedCO();
        if (AudioSource is not { } source) return;
        m_fadeInTween?.Kill();
        m_fadeInTween = null;
        if (m_fadeOutTween is { IsActive: true } || source.Clip is null) return;
        m_clipVolume = 0f;
        m_fadeOutTween = RawDOFade(0f, m_fadeOutTime)?.OnKill(ForgetFadeOut);
    }

    /// <summary>Ends a running fade-out at once, at silence; nothing when none runs.</summary>
    public void FastforwardFadeOut()
    {
        if (m_fadeOutTween is { IsActive: true } fading) fading.Complete();
    }

    private void ForgetFadeIn() => m_fadeInTween = null;
    private void ForgetFadeOut() => m_fadeOutTween = null;

    /// <summary>Writes the raw volume to the source, or to its mixer group's parameter in decibels.</summary>
    public void SetRawVolume(float volume)
    {
        if (AudioSource is not { } source) return;
        if (source.OutputGroup is { IsDestroyed: false } group) group.Mixer.SetFloat(group.Name + "Volume", LinearToDecibel(volume));
        else source.Volume = volume;
    }

    public float GetRawVolume()
    {
        if (AudioSource is not { } source) return 0f;
        if (source.OutputGroup is { IsDestroyed: false } group)
            return group.Mixer.GetFloat(group.Name + "Volume", out var db) ? DecibelToLinear(db) : 0f;
        return source.Volume;
    }

    /// <summary>A tween of the raw volume to <paramref name="endValue"/> (in decibels on a mixer group); null without a source.</summary>
    public Tween? RawDOFade(float endValue, float duration)
    {
        if (AudioSource is not { } source) return null;
        duration = MathF.Max(duration, 0f);
        if (source.OutputGroup is { IsDestroyed: false } group)
        {
            var mixer = group.Mixer;
            var parameter = group.Name + "Volume";
            return TweenManager.Main.To(() => mixer.GetFloat(parameter, out var db) ? db : AudioLevels.FloorDecibels,
                db => mixer.SetFloat(parameter, db), LinearToDecibel(endValue), duration).SetTarget(this);
        }
        return TweenManager.Main.To(() => source.Volume, v => source.Volume = v, endValue, duration).SetTarget(this);
    }

    public void KillAllTweens()
    {
        m_fadeOutTween?.Kill();
        m_fadeInTween?.Kill();
        m_fadeOutTween = null;
        m_fadeInTween = null;
    }

    /// <summary>(Re)starts the watch that reports the end of a clip that does not loop.</summary>
    public void StartPlayFinishedCO()
    {
        StopPlayFinishedCO();
        if (AudioSource is not { } source || source.Loop || !IsActiveAndEnabled) return;
        m_playFinishedCo = StartTask(PlayFinished(source.Clip?.Length ?? 0f));
    }

    private void StopPlayFinishedCO()
    {
        if (m_playFinishedCo is not null) StopTask(m_playFinishedCo);
        m_playFinishedCo = null;
    }

    /// <summary>Waits the clip's length, then while the source still plays (a start delay), then reports.</summary>
    public IEnumerator PlayFinished(float wait)
    {
        // At least one frame, so that a play of no clip reports after the call that started it.
        if (wait > 0f) yield return new WaitSeconds(wait);
        else yield return null;
        while (AudioSource is { IsPlaying: true }) yield return null;
        m_playFinishedCo = null;
        onPlayFinished?.Invoke(this);
    }

    /// <summary>Linear to decibels: 0 (and anything not above it, which has no level) is -144 dB.</summary>
    public static float LinearToDecibel(float linear) => AudioLevels.LinearToDecibels(linear);

    /// <summary>Decibels to linear: -144 dB or less is 0.</summary>
    public static float DecibelToLinear(float dB) => AudioLevels.DecibelsToLinear(dB);
}
