namespace Quarl;

/// <summary>
/// A tree of <see cref="AudioMixerGroup"/>s under one master group, with named float parameters
/// exposed to scripts. Each group's volume is exposed by default as the group's name followed by
/// "Volume", in decibels.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    /// <summary>Creates a mixer with its master group "Master" (exposed as "MasterVolume").</summary>
    public AudioMixer(string name = "AudioMixer") : base(name)
    {
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
        _exposed.Add("MasterVolume", Master);
    }

    /// <summary>The group every other group feeds into.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>All groups, the master first, in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Names of the exposed parameters.</summary>
    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;

    /// <summary>
    /// Adds a group under <paramref name="parent"/> (the master when null). Its volume is exposed as
    /// <paramref name="exposedVolumeName"/>, by default the group's name followed by "Volume"; an empty
    /// name exposes nothing.
    /// </summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? exposedVolumeName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"the parent group '{parent.Name}' belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        exposedVolumeName ??= name + "Volume";
        if (exposedVolumeName.Length > 0) ExposeVolume(exposedVolumeName, group);
        _groups.Add(group);
        return group;
    }

    /// <summary>Exposes the volume of <paramref name="group"/> under <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this) throw new ArgumentException($"the group '{group.Name}' belongs to another mixer", nameof(group));
        if (!_exposed.TryAdd(parameter, group))
            throw new ArgumentException($"the mixer '{Name}' already exposes a parameter named '{parameter}'", nameof(parameter));
    }

    /// <summary>The first group named <paramref name="name"/>, or null.</summary>
    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    /// <summary>
    /// Sets an exposed parameter (decibels for volumes). Answers false, changing nothing, when the
    /// mixer exposes no parameter of that name.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_exposed.TryGetValue(name, out var group)) return false;
        group.VolumeDecibels = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when there is none of that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name is null || !_exposed.TryGetValue(name, out var group))
        {
            value = 0f;
            return false;
        }
        value = group.VolumeDecibels;
        return true;
    }

    /// <summary>Puts an exposed parameter back to its default (0 dB); false when there is none of that name.</summary>
    public bool ClearFloat(string name) => SetFloat(name, 0f);
}
