namespace Quarl;

/// <summary>
/// A bus of an <see cref="AudioMixer"/> that sources send their sound to. Its volume is in decibels;
/// the gain it gives a source is its own gain times those of every group above it.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    private float _volumeDecibels;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent) : base(name)
    {
        Mixer = mixer;
        Parent = parent;
    }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group this one feeds into; null for the mixer's master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Volume in decibels (0 leaves the sound as it is; -80 or below silences it).</summary>
    public float VolumeDecibels
    {
        get => _volumeDecibels;
        set => _volumeDecibels = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "a volume in decibels is a number") : value;
    }

    /// <summary>This group's own linear gain.</summary>
    public float Gain => AudioLevels.DecibelsToGain(_volumeDecibels);

    /// <summary>The gain a source routed here gets: this group's gain times every parent's.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var grp = this; grp is not null; grp = grp.Parent) g *= grp.Gain;
            return g;
        }
    }
}
