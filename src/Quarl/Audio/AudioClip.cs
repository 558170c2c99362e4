namespace Quarl;

/// <summary>
/// Decoded sound: interleaved float samples (-1 to 1) with their channel count and frequency. Decoding
/// happens once, on the CPU, so the PCM can be read (lip movement, levels) without an audio device.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _samples;

    /// <summary>Wraps interleaved samples; the array is taken, not copied.</summary>
    public AudioClip(string name, int channels, int frequency, float[] interleavedSamples) : base(name)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive frequency");
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (interleavedSamples.Length % channels != 0)
            throw new ArgumentException($"{interleavedSamples.Length} samples do not divide into {channels} channels", nameof(interleavedSamples));
        Channels = channels;
        Frequency = frequency;
        _samples = interleavedSamples;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>All samples, interleaved by channel.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The back end's device copy, made when first played.</summary>
    public IDisposable? DeviceResource { get; set; }

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="startFrame"/> into <paramref name="destination"/>;
    /// answers the number of samples copied (fewer near the end, 0 past it).
    /// </summary>
    public int ReadSamples(Span<float> destination, int startFrame)
    {
        if (startFrame < 0) throw new ArgumentOutOfRangeException(nameof(startFrame));
        long start = (long)startFrame * Channels;
        if (start >= _samples.Length) return 0;
        int n = (int)Math.Min(destination.Length, _samples.Length - start);
        _samples.AsSpan((int)start, n).CopyTo(destination);
        return n;
    }

    protected override void OnMarkedDestroyed()
    {
        DeviceResource?.Dispose();
        DeviceResource = null;
    }
}
