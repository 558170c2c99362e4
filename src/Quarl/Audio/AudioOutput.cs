namespace Quarl;

/// <summary>
/// The engine's audio output: the device voices play on and the frame hooks that drive it. At the
/// start of every frame the device advances by the frame's unscaled time (sound does not slow down
/// with the time scale); after LateUpdate the frame's changes are pushed to the device. Each world
/// starts on a <see cref="VirtualAudioDevice"/>; a host with sound hands its device in with
/// <see cref="UseDevice"/>.
/// </summary>
public static class AudioOutput
{
    private static readonly List<AudioSource> s_sources = new();
    private static readonly List<AudioSource> s_scratch = new();
    private static IAudioDevice s_device = new VirtualAudioDevice();
    private static bool s_subscribed;
    private static bool s_installed;
    // Whether the device was handed in by a host, which closes it itself (a virtual one too).
    private static bool s_handedIn;

    /// <summary>The device voices play on.</summary>
    public static IAudioDevice Device
    {
        get
        {
            EnsureInstalled();
            return s_device;
        }
    }

    /// <summary>Enabled audio sources.</summary>
    public static int SourceCount => s_sources.Count;

    /// <summary>
    /// Moves playback to <paramref name="device"/>: the voices of enabled sources are recreated on it at
    /// their positions and states. The previous device is disposed when <paramref name="disposePrevious"/>
    /// is set. The caller keeps owning <paramref name="device"/>: when the world stops, output goes
    /// back to a fresh virtual device and the caller closes its own.
    /// </summary>
    public static void UseDevice(IAudioDevice device, bool disposePrevious = true)
    {
        ArgumentNullException.ThrowIfNull(device);
        EnsureInstalled();
        if (ReferenceEquals(device, s_device)) return;
        var previous = s_device;
        s_device = device;
        s_handedIn = true;
        foreach (var s in s_sources.ToArray()) s.MoveVoicesTo(device);
        if (disposePrevious) previous.Dispose();
        EngineLog.Info($"audio: playing through the {device.Name} device");
    }

    internal static void EnsureInstalled()
    {
        if (!s_subscribed)
        {
            s_subscribed = true;
            Engine.Started += Install;
            Engine.Stopping += OnStopping;
        }
        if (!s_installed && Engine.IsRunning) Install();
    }

    internal static void Register(AudioSource source)
    {
        EnsureInstalled();
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    internal static void Unregister(AudioSource source) => s_sources.Remove(source);

    private static void Install()
    {
        s_installed = true;
        Engine.AddStageHook(FrameStage.Input, Advance, -50);
        Engine.AddStageHook(FrameStage.LateUpdate, Push, 500);
    }

    private static void OnStopping()
    {
        s_installed = false;
        s_sources.Clear();
        AudioListener.ResetGlobals();
        // A sound device handed in by a host goes back to its owner with the world, even an idle virtual
        // one: its owner closes it, and the next world must not play on a closed device.
        if (s_handedIn || s_device is not VirtualAudioDevice || s_device.VoiceCount > 0)
        {
            var old = s_device;
            bool ours = !s_handedIn;
            s_device = new VirtualAudioDevice();
            s_handedIn = false;
            if (ours && old is VirtualAudioDevice) old.Dispose();
        }
    }

    private static void Advance(FrameStage _)
    {
        foreach (var s in s_sources) s.PushSettings();
        s_device.Update(GameTime.UnscaledDeltaTime);
        // Finish handlers may enable or disable sources; they run over the list as it was.
        s_scratch.Clear();
        s_scratch.AddRange(s_sources);
        foreach (var s in s_scratch) s.CollectFinished();
        s_scratch.Clear();
    }

    private static void Push(FrameStage _)
    {
        foreach (var s in s_sources) s.PushSettings();
        s_device.Update(0);
    }
}
