using System.Numerics;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// Background music on the framework object's audio source and one-shot effects, each switched on
/// or off by a stored setting and played at the reader's music and effects volumes (<see cref="ReaderSettings"/>);
/// clips come from the package's "Resources" folder and are kept once loaded.
/// </summary>
public sealed class SoundManager : Manager
{
    public const string Tag = "SoundManager";
    public const string BackSoundKey = "VUVUzod_BackSound";
    public const string SoundEffectKey = "VUVUzod_SoundEffect";

    /// <summary>Extensions tried, in this order, for a path given without one.</summary>
    private static readonly string[] s_clipExtensions = [".wav", ".ogg", ".mp3"];

    private AudioSource? audio;
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);

    /// <summary>The source the background music plays on; made on the framework object when it has none.</summary>
    public AudioSource Audio => EngineObject.IsAlive(audio) ? audio! : audio = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    protected override void Awake() => _ = Audio;

    /// <summary>Folder of the clips <see cref="LoadAudioClip"/> reads.</summary>
    public static string ResourcesFolder => ClientFolders.Package.PathOf("Resources");

    /// <summary>
    /// The clip loaded earlier for this path, else the clip read from the package's resources and kept;
    /// null with an error logged when the path leaves the resources folder, names no file or holds no sound.
    /// </summary>
    public AudioClip? LoadAudioClip(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (sounds.TryGetValue(path, out var cached) && EngineObject.IsAlive(cached)) return cached;
        sounds.Remove(path);
        var file = FindClipFile(path);
        if (file is null)
        {
            ZNLUtil.LogErrorFormat(Tag, "Missing audio clip {0}", path);
            return null;
        }
        AudioClip clip;
        try
        {
            clip = AudioDecoder.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or FormatException or ArgumentException)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to load audio clip {0}: {1}", path, e.Message);
            return null;
        }
        sounds[path] = clip;
        return clip;
    }

    public bool CanPlayBackSound() => Settings.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Settings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>
    /// With canPlay, loops the clip loaded for name unless the source already holds a clip whose name
    /// occurs in name; without it, stops the music, drops the clip and gives memory back.
    /// </summary>
    public void PlayBacksound(string? name, bool canPlay)
    {
        var source = Audio;
        name ??= "";
        if (canPlay)
        {
            if (source.Clip is { } current && name.Contains(current.Name, StringComparison.Ordinal)) return;
            var clip = LoadAudioClip(name);
            source.Loop = true;
            source.Volume = ReaderSettings.BGMVolume;
            source.Clip = clip;
            if (clip is not null) source.Play();
            return;
        }
        source.Stop();
        source.Clip = null;
        Util.ClearMemory();
    }

    /// <summary>When effects are on, plays the clip once at the position from a temporary object that goes away when the clip ends.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect() || !EngineObject.IsAlive(clip)) return;
        AudioSource.PlayAtPoint(clip!, position, ReaderSettings.EffectsVolume);
    }

    private static string? FindClipFile(string path)
    {
        // A path from the scripts must stay inside the resources folder.
        if (Path.IsPathRooted(path) || path.Contains(':') || path.Split('/', '\\').Any(p => p == "..")) return null;
        var root = ResourcesFolder;
        var direct = Path.Combine(root, path);
        if (Path.HasExtension(path) && File.Exists(direct)) return direct;
        foreach (var ext in s_clipExtensions)
            if (File.Exists(direct + ext)) return direct + ext;
        return null;
    }
}
