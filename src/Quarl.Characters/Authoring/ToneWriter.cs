namespace Quarl.Characters.Authoring;

/// <summary>Writes plain 16-bit PCM WAV files, for generated voices and video sound.</summary>
public static class ToneWriter
{
    /// <summary>A mono WAV file of <paramref name="samples"/> (-1 to 1) at <paramref name="frequency"/> samples per second.</summary>
    public static byte[] Wav(ReadOnlySpan<float> samples, int frequency = 22050)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        int data = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(frequency); w.Write(frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (float v in samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
        w.Flush();
        return s.ToArray();
    }

    /// <summary>A sine tone whose loudness follows <paramref name="envelope"/> (0 to 1 over the seconds).</summary>
    public static float[] Tone(float seconds, float pitch, Func<float, float> envelope, int frequency = 22050)
    {
        var samples = new float[(int)(seconds * frequency)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / frequency;
            samples[i] = MathF.Sin(2f * MathF.PI * pitch * t) * envelope(t);
        }
        return samples;
    }
}
