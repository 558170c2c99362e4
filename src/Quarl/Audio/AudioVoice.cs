namespace Quarl;

/// <summary>
/// One playing instance of a clip on an audio device. Its playback clock advances with the time the
/// engine hands the device each frame (the unscaled game clock), at <see cref="Pitch"/> times the
/// clip's speed, so a voice finishes and loops at the same moments on every device. Devices that
/// make sound subclass it and follow its position and settings.
/// </summary>
public class AudioVoice : IDisposable
{
    // A sliver of a frame, so accumulated float steps that land a hair short of the end still finish.
    private const double EndTolerance = 1e-6;
    private double _position;
    private float _pitch = 1f, _gain = 1f, _pan;
    private bool _loop, _held;

    /// <summary>Creates a stopped voice at the start of <paramref name="clip"/>.</summary>
    public AudioVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
    }

    /// <summary>The clip this voice plays.</summary>
    public AudioClip Clip { get; }

    /// <summary>Stopped, playing (a start delay included) or paused.</summary>
    public AudioVoiceState State { get; private set; }

    /// <summary>Seconds still to wait before sound starts (the voice reads as playing meanwhile).</summary>
    public double DelayRemaining { get; private set; }

    /// <summary>Play position in sample frames (fractional: pitch moves it by non-whole steps).</summary>
    public double Position => _position;

    /// <summary>Play position in seconds of the clip.</summary>
    public double PositionSeconds => _position / Clip.Frequency;

    /// <summary>Times the voice ran to its end without looping.</summary>
    public int FinishCount { get; private set; }

    /// <summary>Times the voice wrapped from its end to its start.</summary>
    public int LoopCount { get; private set; }

    /// <summary>Whether the voice was released; a released voice no longer plays.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Playing or waiting out its delay (not paused, not stopped).</summary>
    public bool IsPlaying => State == AudioVoiceState.Playing;

    /// <summary>Playback speed and tone factor; 0 holds the position. Not negative.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the pitch is 0 or more");
            if (_pitch == value) return;
            _pitch = value;
            OnSettingsChanged();
        }
    }

    /// <summary>Linear output gain (the source's volume with its mixer and listener gains applied).</summary>
    public float Gain
    {
        get => _gain;
        set
        {
            value = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            if (_gain == value) return;
            _gain = value;
            OnSettingsChanged();
        }
    }

    /// <summary>Stereo balance, -1 (left) to 1 (right).</summary>
    public float Pan
    {
        get => _pan;
        set
        {
            value = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
            if (_pan == value) return;
            _pan = value;
            OnSettingsChanged();
        }
    }

    /// <summary>Whether reaching the end wraps to the start instead of stopping.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Held from outside (the listener's global pause): time stands still without changing <see cref="State"/>.</summary>
    public bool Held
    {
        get => _held;
        set
        {
            if (_held == value) return;
            _held = value;
            OnPlaybackChanged();
        }
    }

    /// <summary>Whether sound is coming out now: playing, past its delay and not held.</summary>
    public bool IsAudible => State == AudioVoiceState.Playing && DelayRemaining <= 0 && !_held;

    /// <summary>Starts (or restarts) playing from the current position after <paramref name="delaySeconds"/>.</summary>
    public void Play(double delaySeconds = 0)
    {
        ThrowIfDisposed();
        if (double.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), "the delay is a number of seconds");
        DelayRemaining = Math.Max(0, delaySeconds);
        State = AudioVoiceState.Playing;
        OnPlaybackChanged();
    }

    /// <summary>Holds a playing voice where it is; nothing when not playing.</summary>
    public void Pause()
    {
        if (State != AudioVoiceState.Playing) return;
        State = AudioVoiceState.Paused;
        OnPlaybackChanged();
    }

    /// <summary>Continues a paused voice; nothing when not paused.</summary>
    public void Resume()
    {
        if (State != AudioVoiceState.Paused) return;
        State = AudioVoiceState.Playing;
        OnPlaybackChanged();
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        bool changed = State != AudioVoiceState.Stopped || _position != 0;
        State = AudioVoiceState.Stopped;
        DelayRemaining = 0;
        _position = 0;
        if (changed) OnPlaybackChanged();
    }

    /// <summary>Moves the play position to <paramref name="frame"/>, kept within the clip.</summary>
    public void Seek(double frame)
    {
        if (double.IsNaN(frame)) throw new ArgumentOutOfRangeException(nameof(frame), "the position is a number of frames");
        _position = Math.Clamp(frame, 0, Clip.FrameCount);
        OnSeeked();
    }

    /// <summary>Advances the playback clock by <paramref name="seconds"/>: the delay first, then the position.</summary>
    public void Advance(double seconds)
    {
        if (State != AudioVoiceState.Playing || _held || !(seconds > 0)) return;
        if (DelayRemaining > 0)
        {
            double wait = Math.Min(seconds, DelayRemaining);
            DelayRemaining -= wait;
            seconds -= wait;
            if (DelayRemaining <= 0)
            {
                DelayRemaining = 0;
                OnPlaybackChanged();
            }
            if (seconds <= 0) return;
        }
        int frames = Clip.FrameCount;
        _position += seconds * _pitch * Clip.Frequency;
        if (_position < frames - EndTolerance) return;
        if (_loop && frames > 0)
        {
            double wrapped = _position % frames;
            LoopCount += (int)(_position / frames);
            // No seek notice: a device streaming the loop wraps its own read position.
            _position = wrapped >= frames - EndTolerance ? 0 : wrapped;
            return;
        }
        FinishCount++;
        Stop();
    }

    /// <summary>Called after the state, the delay or the hold changed.</summary>
    protected virtual void OnPlaybackChanged() { }

    /// <summary>Called after the position was moved by <see cref="Seek"/> (not when a loop wraps).</summary>
    protected virtual void OnSeeked() { }

    /// <summary>Called after gain, pitch or pan changed.</summary>
    protected virtual void OnSettingsChanged() { }

    /// <summary>Releases what the device holds for this voice.</summary>
    protected virtual void ReleaseDeviceResources() { }

    /// <summary>Stops the voice and releases what the device holds for it.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Stop();
        IsDisposed = true;
        ReleaseDeviceResources();
        GC.SuppressFinalize(this);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
