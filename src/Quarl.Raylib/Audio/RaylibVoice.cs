using Raylib_cs;

namespace Quarl.Raylib;

/// <summary>
/// A voice on its own raylib audio stream. Raylib holds two buffers of
/// <see cref="RaylibAudioDevice.ChunkFrames"/> frames and asks for one whenever it has played one;
/// the voice refills it from its feed position, which starts at the play position and is pulled back
/// to it when the two drift apart (a seek, a long frame, a device that plays slower than the clock).
/// </summary>
internal sealed unsafe class RaylibVoice : AudioVoice
{
    private const int Chunk = RaylibAudioDevice.ChunkFrames;
    private readonly float[] _buffer;
    private AudioStream _stream;
    private bool _loaded, _running, _pausedOnDevice, _reaim, _refused;
    private double _feed;
    private float _gain = -1f, _pitch = -1f, _pan = -2f;

    public RaylibVoice(AudioClip clip) : base(clip) => _buffer = new float[Chunk * clip.Channels];

    protected override void OnSeeked() => _reaim = true;

    public void Render()
    {
        if (IsDisposed) return;
        if (!IsAudible)
        {
            if (!_running) return;
            if (State == AudioVoiceState.Stopped)
            {
                Raylib_cs.Raylib.StopAudioStream(_stream);
                _running = false;
                _pausedOnDevice = false;
            }
            else if (!_pausedOnDevice)
            {
                Raylib_cs.Raylib.PauseAudioStream(_stream);
                _pausedOnDevice = true;
            }
            return;
        }
        if (!EnsureStream()) return;
        ApplySettings();
        // Drift: the clock moved on further than the buffers could have carried the sound.
        double ahead = _feed - Position;
        int frames = Clip.FrameCount;
        if (Loop && frames > 0)
        {
            // Both positions wrap; measure the lead the short way round.
            ahead %= frames;
            if (ahead > frames / 2.0) ahead -= frames;
            else if (ahead < -frames / 2.0) ahead += frames;
        }
        if (_reaim || ahead < -Chunk || ahead > 3.0 * Chunk * Math.Max(Pitch, 1f))
        {
            _reaim = false;
            if (_running) Raylib_cs.Raylib.StopAudioStream(_stream);
            _running = false;
            _pausedOnDevice = false;
            _feed = Position;
        }
        if (!_running)
        {
            Fill();
            Fill();
            Raylib_cs.Raylib.PlayAudioStream(_stream);
            _running = true;
            return;
        }
        if (_pausedOnDevice)
        {
            Raylib_cs.Raylib.ResumeAudioStream(_stream);
            _pausedOnDevice = false;
        }
        for (int i = 0; i < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); i++) Fill();
    }

    private bool EnsureStream()
    {
        if (_loaded) return true;
        if (_refused) return false;
        if (Clip.Channels > 2)
        {
            // Raylib streams are mono or stereo; the clock still runs, so timing is unaffected.
            if (!_refused) EngineLog.Warning($"audio: '{Clip.Name}' has {Clip.Channels} channels; only mono and stereo clips are heard");
            _refused = true;
            return false;
        }
        _stream = Raylib_cs.Raylib.LoadAudioStream((uint)Clip.Frequency, 32, (uint)Clip.Channels);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
        {
            if (!_refused) EngineLog.Warning($"audio: raylib refused a stream for '{Clip.Name}' ({Clip.Frequency} Hz, {Clip.Channels} channels)");
            _refused = true;
            return false;
        }
        _loaded = true;
        return true;
    }

    private void ApplySettings()
    {
        if (_gain != Gain) Raylib_cs.Raylib.SetAudioStreamVolume(_stream, _gain = Gain);
        if (_pitch != Pitch) Raylib_cs.Raylib.SetAudioStreamPitch(_stream, _pitch = Math.Max(Pitch, 0.0001f));
        // Raylib's balance runs from 0 to 1 with the centre at 0.5.
        if (_pan != Pan) Raylib_cs.Raylib.SetAudioStreamPan(_stream, ((_pan = Pan) + 1f) * 0.5f);
    }

    /// <summary>Copies one buffer of PCM from the feed position: wrapping when looping, silence after the end.</summary>
    private void Fill()
    {
        int channels = Clip.Channels, frames = Clip.FrameCount;
        var span = _buffer.AsSpan();
        int written = 0;
        long pos = (long)_feed;
        while (written < Chunk)
        {
            if (pos >= frames)
            {
                if (!Loop || frames == 0) break;
                pos %= frames;
            }
            int n = (int)Math.Min(Chunk - written, frames - pos);
            Clip.ReadSamples(span.Slice(written * channels, n * channels), (int)pos);
            written += n;
            pos += n;
        }
        span[(written * channels)..].Clear();
        _feed += Chunk;
        if (Loop && frames > 0 && _feed >= frames) _feed -= frames * Math.Floor(_feed / frames);
        fixed (float* p = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, p, Chunk);
    }

    protected override void ReleaseDeviceResources()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
    }
}
