using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// What the reader chooses on the settings screen: the volumes of music, voices and effects, how fast a
/// line types and how long automatic play waits after a line. Kept in the client's settings store, so it
/// survives a restart and a cleared data folder. A stored value that is of the wrong kind or out of range
/// (a hand-edited file, an older build) reads as the default, with a warning under <see cref="Tag"/>.
/// </summary>
/// <remarks>
/// The volume keys are the ones the scenario's sound channels have always read, stored as floats in 0..1.
/// The text and auto speeds are stored as the index of the chosen option.
/// </remarks>
public static class ReaderSettings
{
    public const string Tag = "ReaderSettings";

    public const string BGMVolumeKey = "VUVUzod_BGMVolume";
    public const string VoiceVolumeKey = "VUVUzod_CVVolume";
    public const string EffectsVolumeKey = "VUVUzod_SEVolume";
    // Looped effects follow the effects volume; the key is kept apart for the channel that reads it.
    public const string LoopedEffectsVolumeKey = "VUVUzod_LoopSEVolume";
    public const string TextSpeedKey = "VUVUzod_TextSpeed";
    public const string AutoSpeedKey = "VUVUzod_AutoSpeed";

    public const float DefaultVolume = 1f;
    public const int DefaultTextSpeed = 1;
    public const int DefaultAutoSpeed = 1;

    /// <summary>The volumes the screen offers, from silent to full in tenths.</summary>
    public static IReadOnlyList<float> VolumeSteps { get; } = Enumerable.Range(0, 11).Select(i => i / 10f).ToArray();

    /// <summary>The text speeds' names and how many times the authored typing speed each gives (infinite: the whole line at once).</summary>
    public static IReadOnlyList<string> TextSpeedNames { get; } = ["Slow", "Normal", "Fast", "Faster", "Instant"];
    public static IReadOnlyList<float> TextSpeedFactors { get; } = [0.5f, 1f, 2f, 4f, float.PositiveInfinity];

    /// <summary>The auto speeds' names and the seconds automatic play waits after a line is typed and spoken.</summary>
    public static IReadOnlyList<string> AutoSpeedNames { get; } = ["Slow", "Normal", "Fast"];
    public static IReadOnlyList<float> AutoDelays { get; } = [1.6f, 0.8f, 0.3f];

    /// <summary>Lua's copies of the option names (arrays, indexed from 0).</summary>
    public static string[] TextSpeedOptions() => [.. TextSpeedNames];
    public static string[] AutoSpeedOptions() => [.. AutoSpeedNames];

    public static float BGMVolume { get => ReadVolume(BGMVolumeKey); set => WriteVolume(BGMVolumeKey, value); }
    public static float VoiceVolume { get => ReadVolume(VoiceVolumeKey); set => WriteVolume(VoiceVolumeKey, value); }

    /// <summary>The effects' volume; writing it sets the looped effects' too.</summary>
    public static float EffectsVolume
    {
        get => ReadVolume(EffectsVolumeKey);
        set
        {
            WriteVolume(EffectsVolumeKey, value);
            WriteVolume(LoopedEffectsVolumeKey, value);
        }
    }

    /// <summary>The index of the text speed in <see cref="TextSpeedNames"/>.</summary>
    public static int TextSpeed { get => ReadIndex(TextSpeedKey, TextSpeedNames.Count, DefaultTextSpeed); set => WriteIndex(TextSpeedKey, TextSpeedNames.Count, value); }

    /// <summary>The index of the auto speed in <see cref="AutoSpeedNames"/>.</summary>
    public static int AutoSpeed { get => ReadIndex(AutoSpeedKey, AutoSpeedNames.Count, DefaultAutoSpeed); set => WriteIndex(AutoSpeedKey, AutoSpeedNames.Count, value); }

    /// <summary>How many times the authored typing speed lines type at; infinite for the whole line at once.</summary>
    public static float TextSpeedFactor => TextSpeedFactors[TextSpeed];

    /// <summary>Seconds automatic play waits after a line has been typed and spoken.</summary>
    public static float AutoDelay => AutoDelays[AutoSpeed];

    /// <summary>Writes the store's file now (each choice is written as it is made).</summary>
    public static void Save() => Settings.Save();

    /// <summary>
    /// The volume stored under <paramref name="key"/>: a float in 0..1; nothing stored gives
    /// <see cref="DefaultVolume"/>, and so does anything else, with a warning.
    /// </summary>
    public static float ReadVolume(string key)
    {
        if (!Settings.HasKey(key)) return DefaultVolume;
        float v = Settings.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= 0f && v <= 1f) return v;
        ZNLUtil.LogWarningFormat(Tag, "the stored {0} is not a volume from 0 to 1 ({1}); {2} is used", key, Describe(key), DefaultVolume);
        return DefaultVolume;
    }

    private static void WriteVolume(string key, float value)
    {
        if (!float.IsFinite(value) || value < 0f || value > 1f)
            throw new ArgumentOutOfRangeException(nameof(value), value, "a volume is from 0 to 1");
        Settings.SetFloat(key, value);
        Settings.Save();
    }

    private static int ReadIndex(string key, int count, int fallback)
    {
        if (!Settings.HasKey(key)) return fallback;
        int v = Settings.GetInt(key, -1);
        if (v >= 0 && v < count) return v;
        ZNLUtil.LogWarningFormat(Tag, "the stored {0} is not one of the {1} options ({2}); option {3} is used", key, count, Describe(key), fallback);
        return fallback;
    }

    private static void WriteIndex(string key, int count, int value)
    {
        if (value < 0 || value >= count) throw new ArgumentOutOfRangeException(nameof(value), value, $"there are {count} options");
        Settings.SetInt(key, value);
        Settings.Save();
    }

    // What is stored, for the warning: the value of whichever kind it has.
    private static string Describe(string key)
    {
        const int noInt = int.MinValue;
        if (Settings.GetInt(key, noInt) is var i and not noInt) return i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Settings.GetFloat(key, float.NaN) is var f && !float.IsNaN(f)) return f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return "\"" + Settings.GetString(key, "") + "\"";
    }
}
