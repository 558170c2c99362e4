using System.Numerics;

namespace Quarl;

/// <summary>
/// Plays an <see cref="AudioClip"/> from its object: volume, pitch, loop, mute, stereo pan, delayed
/// starts, pause, seeking, one-shots on top, and routing through an <see cref="AudioMixerGroup"/>.
/// Playback runs on the engine's audio device and is timed on the unscaled game clock, so its time
/// and finish are the same with or without a sound card. Disabling the source stops it.
/// </summary>
public sealed partial class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _pan;
    private bool _loop, _mute;
    private AudioVoice? _voice;
    private double _startFrame;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops what is playing.</summary>
    [SerializedField]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _voice?.Dispose();
            _voice = null;
            _seenFinishes = 0;
            _clip = value;
        }
    }

    /// <summary>Linear volume, 0 to 1.</summary>
    [SerializedField]
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Speed and tone factor, 0 to 3 (2 plays twice as fast, an octave up; 0 holds the position).</summary>
    [SerializedField]
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>Whether the clip starts again from the beginning when it ends.</summary>
    [SerializedField]
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>Silences the source without stopping it (time runs on).</summary>
    [SerializedField]
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>Stereo balance, -1 (left) to 1 (right).</summary>
    [SerializedField]
    public float PanStereo
    {
        get => _pan;
        set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Whether the clip starts by itself each time the source becomes enabled.</summary>
    [SerializedField]
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The mixer group the sound goes through; null sends it straight to the output.</summary>
    [SerializedField]
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Raised when the clip played by <see cref="Play"/> reaches its end without looping.</summary>
    public event Action<AudioSource>? Finished;

    /// <summary>Playing or waiting out a start delay; false when paused, stopped or finished.</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Whether playback is paused (<see cref="UnPause"/> continues it).</summary>
    public bool IsPaused => _voice is { State: AudioVoiceState.Paused };

    /// <summary>
    /// Play position in seconds. Set while stopped, it is where the next <see cref="Play"/> starts.
    /// Values are kept within the clip (0 to its length).
    /// </summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(CurrentFrame / _clip.Frequency);
        set
        {
            if (_clip is null) return;
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "the time is a number of seconds");
            SeekFrames((double)value * _clip.Frequency);
        }
    }

    /// <summary>Play position in sample frames; see <see cref="Time"/>.</summary>
    public int TimeSamples
    {
        get => (int)CurrentFrame;
        set
        {
            if (_clip is null) return;
            SeekFrames(value);
        }
    }

    /// <summary>The linear gain applied to the sound now: volume, mute, mixer groups and the listener's volume.</summary>
    public float EffectiveGain => _mute ? 0f : _volume * (OutputGroup is { } g && !g.IsDestroyed ? g.EffectiveGain : 1f) * AudioListener.Volume;

    /// <summary>Plays the clip from the start (or from the time set while stopped).</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>
    /// Plays the clip after <paramref name="delaySeconds"/>; the source reads as playing during the
    /// delay. A source without a clip does nothing; a disabled one warns and does nothing.
    /// </summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (float.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), "the delay is a number of seconds");
        if (_clip is null || _clip.IsDestroyed) return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"audio: {this} cannot play while it is disabled or inactive");
            return;
        }
        if (_voice is null)
        {
            _voice = AudioOutput.Device.CreateVoice(_clip);
            _seenFinishes = 0;
        }
        var voice = _voice;
        double start = voice.State == AudioVoiceState.Stopped ? _startFrame : 0;
        _startFrame = 0;
        voice.Stop();
        voice.Seek(start);
        voice.Loop = _loop;
        ApplySettings(voice, 1f);
        voice.Play(Math.Max(0f, delaySeconds));
    }

    /// <summary>Holds playback (and a pending delay) where it is.</summary>
    public void Pause() => _voice?.Pause();

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause() => _voice?.Resume();

    /// <summary>Stops the clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        StopOneShots();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on top of whatever plays, at the source's volume times
    /// <paramref name="volumeScale"/>. One-shots do not change <see cref="Time"/> or <see cref="IsPlaying"/>;
    /// <see cref="Stop"/> ends them.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed) return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"audio: {this} cannot play a one-shot while it is disabled or inactive");
            return;
        }
        var voice = AudioOutput.Device.CreateVoice(clip);
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        _oneShots.Add((voice, scale));
        ApplySettings(voice, scale);
        voice.Play();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once from a new object "One shot audio" at <paramref name="position"/>;
    /// the object removes itself when the clip ends. Answers the source.
    /// </summary>
    public static AudioSource PlayAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = clip;
        source.Volume = volume;
        source._destroyWhenDone = true;
        source.Play();
        return source;
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    private double CurrentFrame => _voice is { State: not AudioVoiceState.Stopped } v ? v.Position : _startFrame;

    private void SeekFrames(double frames)
    {
        var clip = _clip!;
        double f = Math.Clamp(frames, 0, clip.FrameCount);
        if (_voice is { State: not AudioVoiceState.Stopped } v) v.Seek(f);
        else _startFrame = f;
    }

    private void StopMain()
    {
        _voice?.Stop();
        _startFrame = 0;
    }

    protected override void OnEnable()
    {
        AudioOutput.Register(this);
        if (PlayOnEnable && _clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioOutput.Unregister(this);
    }

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
        foreach (var (v, _) in _oneShots) v.Dispose();
        _oneShots.Clear();
    }
}
