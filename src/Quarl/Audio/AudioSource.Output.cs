namespace Quarl;

public sealed partial class AudioSource
{
    private float[]? _levelBuffer;

    /// <summary>
    /// Fills <paramref name="samples"/> with what the source puts out on <paramref name="channel"/>: the
    /// samples just before the play position of the clip and of every one-shot, each times its gain,
    /// summed. Silence while stopped, paused, muted or waiting out a delay. A mono clip answers for
    /// every channel. Looping clips read across the wrap.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        Array.Clear(samples);
        if (_voice is not null) MixInto(samples, channel, _voice);
        foreach (var (v, _) in _oneShots) MixInto(samples, channel, v);
    }

    /// <summary>
    /// The loudness of what the source puts out now: the root mean square over the last
    /// <paramref name="frames"/> frames of all channels, after gain (0 when silent). Lip movement reads it.
    /// </summary>
    public float GetOutputLevel(int frames = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        int channels = Math.Max(_clip?.Channels ?? 1, 1);
        var buffer = _levelBuffer is { Length: var l } b && l == frames ? b : _levelBuffer = new float[frames];
        double sum = 0;
        for (int c = 0; c < channels; c++)
        {
            GetOutputData(buffer, c);
            foreach (var s in buffer) sum += (double)s * s;
        }
        return (float)Math.Sqrt(sum / ((double)frames * channels));
    }

    private static void MixInto(float[] samples, int channel, AudioVoice voice)
    {
        if (!voice.IsAudible || voice.Gain <= 0f) return;
        var clip = voice.Clip;
        int frames = clip.FrameCount;
        if (frames == 0) return;
        int channels = clip.Channels;
        int ch = channel % channels;
        var data = clip.Samples;
        long end = (long)voice.Position;
        float gain = voice.Gain;
        int n = samples.Length;
        for (int i = 0; i < n; i++)
        {
            long f = end - n + i;
            if (f < 0)
            {
                // Before the first wrap there is nothing earlier to hear.
                if (!voice.Loop || voice.LoopCount == 0) continue;
                f = ((f % frames) + frames) % frames;
            }
            if (f >= frames) continue;
            samples[i] += data[(int)(f * channels + ch)] * gain;
        }
    }
}
