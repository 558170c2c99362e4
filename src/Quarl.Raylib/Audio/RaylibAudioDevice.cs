using Raylib_cs;

namespace Quarl.Raylib;

/// <summary>
/// Plays voices through raylib's sound device: each voice streams its clip's PCM (32-bit float) into
/// its own raylib audio stream, with gain, pitch and pan set on the stream. Playback is timed by the
/// engine's clock exactly as on the <see cref="VirtualAudioDevice"/>; the streams follow that
/// position and are re-aimed when they drift from it.
/// </summary>
public sealed class RaylibAudioDevice : AudioDevice
{
    /// <summary>Frames per stream buffer: the unit raylib asks to be refilled with.</summary>
    internal const int ChunkFrames = 2048;

    private static bool s_opened;

    private RaylibAudioDevice() { }

    /// <inheritdoc/>
    public override string Name => "raylib";
    /// <inheritdoc/>
    public override bool MakesSound => true;

    /// <summary>
    /// Opens raylib's sound device. Without a usable sound card raylib reports it not ready; then this
    /// answers null and <paramref name="problem"/> says why.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(out string problem)
    {
        if (s_opened)
        {
            problem = "the raylib sound device is already open";
            return null;
        }
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            problem = "the sound device is not ready (no sound card or sound server)";
            return null;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        s_opened = true;
        problem = string.Empty;
        return new RaylibAudioDevice();
    }

    /// <summary>
    /// The raylib device when it is ready, otherwise a <see cref="VirtualAudioDevice"/> (with a log line
    /// saying why), so playback times and finishes the same either way.
    /// </summary>
    public static IAudioDevice OpenOrVirtual()
    {
        var device = TryOpen(out var problem);
        if (device is not null) return device;
        EngineLog.Warning($"audio: {problem}; playback runs on the virtual device, silently");
        return new VirtualAudioDevice();
    }

    protected override AudioVoice NewVoice(AudioClip clip) => new RaylibVoice(clip);

    protected override void Render()
    {
        foreach (var v in Voices) ((RaylibVoice)v).Render();
    }

    protected override void Close()
    {
        Raylib_cs.Raylib.CloseAudioDevice();
        s_opened = false;
    }
}
