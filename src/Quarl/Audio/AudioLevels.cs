namespace Quarl;

/// <summary>Conversions between decibels and linear gain.</summary>
public static class AudioLevels
{
    /// <summary>At or below this level a mixer group is silent.</summary>
    public const float SilenceDecibels = -80f;

    /// <summary>10^(dB / 20); 0 at or below <see cref="SilenceDecibels"/> (and for NaN).</summary>
    public static float DecibelsToGain(float decibels) =>
        !(decibels > SilenceDecibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>20 log10(gain); <see cref="SilenceDecibels"/> for gains of 0 or less.</summary>
    public static float GainToDecibels(float gain) =>
        !(gain > 0f) ? SilenceDecibels : MathF.Max(SilenceDecibels, 20f * MathF.Log10(gain));
}
