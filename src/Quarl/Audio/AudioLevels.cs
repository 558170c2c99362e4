namespace Quarl;

/// <summary>
/// Conversions between decibels and linear gain: the engine's own (silent at <see cref="SilenceDecibels"/>)
/// and the client's mixer levels (silent at <see cref="FloorDecibels"/>, the value a silent channel writes).
/// </summary>
public static class AudioLevels
{
    /// <summary>At or below this level a mixer group is silent.</summary>
    public const float SilenceDecibels = -80f;

    /// <summary>The level the client's channels write for silence, and below which they read silence back.</summary>
    public const float FloorDecibels = -144f;

    /// <summary>10^(dB / 20); 0 at or below <see cref="SilenceDecibels"/> (and for NaN).</summary>
    public static float DecibelsToGain(float decibels) =>
        !(decibels > SilenceDecibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>20 log10(gain); <see cref="SilenceDecibels"/> for gains of 0 or less.</summary>
    public static float GainToDecibels(float gain) =>
        !(gain > 0f) ? SilenceDecibels : MathF.Max(SilenceDecibels, 20f * MathF.Log10(gain));

    /// <summary>
    /// 20 log10(gain), without a lower limit, except that a gain equal to 0 by the engine's approximate
    /// comparison gives <see cref="FloorDecibels"/>; so does a gain below 0 or NaN, which has no level.
    /// </summary>
    public static float LinearToDecibels(float gain) =>
        !(gain > 0f) || QMath.Approximately(gain, 0f) ? FloorDecibels : 20f * MathF.Log10(gain);

    /// <summary>10^(dB / 20); 0 at or below <see cref="FloorDecibels"/> (and for NaN).</summary>
    public static float DecibelsToLinear(float decibels) =>
        !(decibels > FloorDecibels) ? 0f : MathF.Pow(10f, decibels / 20f);
}
