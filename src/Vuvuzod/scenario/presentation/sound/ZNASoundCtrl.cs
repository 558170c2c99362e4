using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The scenario's four sound channels (music, voice, effects, looped effects) and what each keeps, fades
/// out or starts at a section switch. Music that a section inherits plays on through the switch; the
/// voice's end is reported (<see cref="onCVPlayFinished"/>) so that automatic play can go on.
/// </summary>
/// <remarks>
/// The channels' volumes (the reader's settings, <see cref="ReaderSettings"/>) are read from the settings under
/// <see cref="BGMVolumeKey"/>, <see cref="CVVolumeKey"/>, <see cref="SEVolumeKey"/> and
/// <see cref="LoopSEVolumeKey"/> at set-up, when stored (a stored value that is no volume reads as full);
/// <see cref="SaveVolumeSettings"/> stores them.
/// </remarks>
public class ZNASoundCtrl : ZNLView
{
    public const string BGMVolumeKey = ReaderSettings.BGMVolumeKey;
    public const string CVVolumeKey = ReaderSettings.VoiceVolumeKey;
    public const string SEVolumeKey = ReaderSettings.EffectsVolumeKey;
    public const string LoopSEVolumeKey = ReaderSettings.LoopedEffectsVolumeKey;

    [SerializedField] protected ZNASoundPlayer? m_bgmPlayer;
    [SerializedField] protected ZNASoundPlayer? m_cvPlayer;
    [SerializedField] protected ZNASoundPlayer? m_loopSEPlayer;
    [SerializedField] protected ZNASoundPlayer? m_sePlayer;

    /// <summary>The voice of the section has finished (or the section has none).</summary>
    public event Action? onCVPlayFinished;

    private static ZNASoundPlayer? Live(ZNASoundPlayer? p) => EngineObject.IsAlive(p) ? p : null;

    public ZNASoundPlayer? BGMPlayer { get => Live(m_bgmPlayer); set => m_bgmPlayer = value; }
    public ZNASoundPlayer? CVPlayer { get => Live(m_cvPlayer); set => m_cvPlayer = value; }
    public ZNASoundPlayer? SEPlayer { get => Live(m_sePlayer); set => m_sePlayer = value; }
    public ZNASoundPlayer? LoopSEPlayer { get => Live(m_loopSEPlayer); set => m_loopSEPlayer = value; }

    /// <summary>The voice channel's source (the stage reads it for lip movement); null without one.</summary>
    public AudioSource? CVAudioSource => CVPlayer?.AudioSource;

    public float BGMPlayerVolume { get => BGMPlayer?.PlayerVolume ?? 1f; set { if (BGMPlayer is { } p) p.PlayerVolume = value; } }
    public float CVPlayerVolume { get => CVPlayer?.PlayerVolume ?? 1f; set { if (CVPlayer is { } p) p.PlayerVolume = value; } }
    public float SEPlayerVolume { get => SEPlayer?.PlayerVolume ?? 1f; set { if (SEPlayer is { } p) p.PlayerVolume = value; } }
    public float LoopSEPlayerVolume { get => LoopSEPlayer?.PlayerVolume ?? 1f; set { if (LoopSEPlayer is { } p) p.PlayerVolume = value; } }

    protected override void OnDestroy()
    {
        Cleanup();
        base.OnDestroy();
    }

    /// <summary>Drops every channel's subscribers, hears the voice's end, takes the stored volumes.</summary>
    public void Setup()
    {
        foreach (var p in new[] { BGMPlayer, CVPlayer, SEPlayer, LoopSEPlayer }) p?.Setup();
        if (CVPlayer is { } cv)
        {
            cv.onPlayFinished -= OnCVPlayFinished;
            cv.onPlayFinished += OnCVPlayFinished;
        }
        onCVPlayFinished = null;
        LoadVolumeSettings();
    }

    public void Cleanup()
    {
        BGMPlayer?.Cleanup();
        if (CVPlayer is { } cv)
        {
            cv.onPlayFinished -= OnCVPlayFinished;
            cv.Cleanup();
        }
        SEPlayer?.Cleanup();
        LoopSEPlayer?.Cleanup();
        onCVPlayFinished = null;
    }

    /// <summary>Takes each channel's volume from the settings where one is stored.</summary>
    public void LoadVolumeSettings()
    {
        Load(BGMPlayer, BGMVolumeKey);
        Load(CVPlayer, CVVolumeKey);
        Load(SEPlayer, SEVolumeKey);
        Load(LoopSEPlayer, LoopSEVolumeKey);

        static void Load(ZNASoundPlayer? p, string key)
        {
            if (p is not null && Settings.HasKey(key)) p.PlayerVolume = ReaderSettings.ReadVolume(key);
        }
    }

    /// <summary>Stores the four channel volumes in the settings (and writes them out).</summary>
    public void SaveVolumeSettings()
    {
        Settings.SetFloat(BGMVolumeKey, Math.Clamp(BGMPlayerVolume, 0f, 1f));
        Settings.SetFloat(CVVolumeKey, Math.Clamp(CVPlayerVolume, 0f, 1f));
        Settings.SetFloat(SEVolumeKey, Math.Clamp(SEPlayerVolume, 0f, 1f));
        Settings.SetFloat(LoopSEVolumeKey, Math.Clamp(LoopSEPlayerVolume, 0f, 1f));
        Settings.Save();
    }

    private void OnCVPlayFinished(ZNASoundPlayer player) => onCVPlayFinished?.Invoke();

    /// <summary>The music plays on only into a section that keeps it: not muted, not disabled, no clip of its own.</summary>
    public void ExitBGM(ZNAScriptSection? nextSection, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        bool keeps = nextSection is not null && !nextSection.muteBgm && runtimeParams is not { disableBGM: true }
            && (nextSection.bgmAudioClip is null || nextSection.bgmAudioClip.clip is null);
        if (!keeps) FadeOutSound(BGMPlayer);
    }

    /// <summary>
    /// Fades the inherited music in, unless it already plays at that volume. A volume that is not set (below
    /// 0) is the one the clip was last given (1 for a clip the channel does not hold), never the 0 a
    /// fade-out leaves.
    /// </summary>
    public void EnterBGM(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        if (section is null || runtimeParams is { disableBGM: true } || BGMPlayer is not { } player) return;
        var inherited = runtimeParams?.sectionInheritance;
        if (inherited is { muteBgm: true }) return;
        var clip = inherited?.bgmClip as AudioClip ?? player.Clip;
        if (clip is null) return;
        float volume = inherited?.bgmVolume ?? -1f;
        if (volume < 0f)
            volume = ReferenceEquals(clip, player.Clip) && player.AuthoredClipVolume >= 0f ? player.AuthoredClipVolume : 1f;
        bool sameClip = ReferenceEquals(clip, player.Clip);
        if (sameClip && QMath.Approximately(volume, player.ClipVolume) && player.AudioSource is { IsPlaying: true }) return;
        player.FadeIn(clip, volume);
    }

    public void ExitCV(ZNAScriptSection? nextSection) => FadeOutSound(CVPlayer);

    /// <summary>Plays the section's voice; without a section the voice's end is reported at once.</summary>
    public void EnterCV(ZNAScriptSection? section)
    {
        if (section is null)
        {
            onCVPlayFinished?.Invoke();
            return;
        }
        PlaySound(CVPlayer, section.cvAudioClip);
    }

    public void ExitSE(ZNAScriptSection? nextSection) => FadeOutSound(SEPlayer);

    public void EnterSE(ZNAScriptSection? section)
    {
        if (section is not null) PlaySound(SEPlayer, section.seAudioClip);
    }

    /// <summary>The looped effect plays on into a section that loops the same clip; otherwise it fades out.</summary>
    public void ExitLoopedSE(ZNAScriptSection? nextSection)
    {
        var player = LoopSEPlayer;
        var next = nextSection?.loopSEAudioClip?.clip;
        if (next is not null && player is not null && ReferenceEquals(next, player.Clip)) return;
        FadeOutSound(player);
    }

    public void EnterLoopedSE(ZNAScriptSection? section)
    {
        if (section?.loopSEAudioClip is not { clip: AudioClip clip } info || LoopSEPlayer is not { } player) return;
        float volume = info.volume < 0f ? 1f : info.volume;
        if (ReferenceEquals(clip, player.Clip) && player.ClipVolume == volume && player.AudioSource is { IsPlaying: true }) return;
        player.FadeIn(clip, volume);
    }

    public void TransitionSE(ZNAScriptSection? section)
    {
        if (section is not null) PlaySound(SEPlayer, section.transitionAudioClip);
    }

    /// <summary>Plays the descriptor's clip, volume and delay; a null descriptor silences the channel.</summary>
    public void PlaySound(ZNASoundPlayer? player, ZNAAudioClip? clipInfo)
    {
        if (clipInfo is null) PlaySound(player, null, 0f, 0f);
        else PlaySound(player, clipInfo.clip as AudioClip, clipInfo.volume < 0f ? 1f : clipInfo.volume, clipInfo.delay);
    }

    public void PlaySound(ZNASoundPlayer? player, AudioClip? clip, float volume, float delay)
    {
        if (Live(player) is { } p) p.Play(clip, volume, delay);
    }

    public void FadeOutSound(ZNASoundPlayer? player) => Live(player)?.FadeOut();

    /// <summary>Ends the running fade-outs of music, looped effects and (with <paramref name="includeSE"/>) effects at once.</summary>
    public void FastforwardFadeOuts(bool includeSE)
    {
        BGMPlayer?.FastforwardFadeOut();
        LoopSEPlayer?.FastforwardFadeOut();
        if (includeSE) SEPlayer?.FastforwardFadeOut();
    }
}
