using System.Buffers.Binary;

namespace Quarl.Tests.Audio;

/// <summary>Small clips made in memory: 16-bit WAV files run through the real decoder.</summary>
public static class TestClips
{
    /// <summary>A WAV file of <paramref name="seconds"/> whose sample values come from <paramref name="value"/>(frame, channel).</summary>
    public static byte[] Wav(double seconds, int frequency, int channels, Func<int, int, float> value)
    {
        int frames = (int)System.Math.Round(seconds * frequency);
        int dataBytes = frames * channels * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        int o = 44;
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++, o += 2)
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(o), (short)System.Math.Clamp(System.Math.Round(value(f, c) * 32767), -32768, 32767));
        return b;
    }

    /// <summary>A decoded clip; by default a mono tone-like ramp that never repeats a value within the clip.</summary>
    public static AudioClip Clip(double seconds, int frequency = 1000, int channels = 1, Func<int, int, float>? value = null, string name = "clip")
    {
        int frames = (int)System.Math.Round(seconds * frequency);
        value ??= (f, c) => (c == 0 ? 1f : -1f) * (f + 1) / (frames + 1f);
        return AudioDecoder.Decode(Wav(seconds, frequency, channels, value), name);
    }
}
