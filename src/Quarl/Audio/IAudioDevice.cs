namespace Quarl;

/// <summary>
/// Where voices play. The engine hands the device the unscaled time of every frame; the device
/// advances its voices by it and makes their sound (or, for the virtual device, none).
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Short name for logs ("raylib", "virtual").</summary>
    string Name { get; }

    /// <summary>Whether the device produces sound.</summary>
    bool MakesSound { get; }

    /// <summary>Creates a stopped voice for <paramref name="clip"/>.</summary>
    AudioVoice CreateVoice(AudioClip clip);

    /// <summary>Advances every live voice by <paramref name="seconds"/> (0 only pushes changes to the hardware).</summary>
    void Update(double seconds);

    /// <summary>Voices created and not yet disposed.</summary>
    int VoiceCount { get; }
}
