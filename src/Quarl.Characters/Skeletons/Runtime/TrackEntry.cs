namespace Quarl.Characters.Skeletons;

/// <summary>
/// One clip playing (or waiting to play) on a track of an <see cref="AnimationState"/>: its time on the track,
/// how it loops and blends, the entry it is fading in over, and the one queued after it.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonClip clip, bool loop)
    {
        TrackIndex = track;
        Clip = clip;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonClip Clip { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds the entry has played on its track (negative while it waits out a start delay).</summary>
    public float TrackTime { get; set; }

    /// <summary>For a queued entry: the track time of the entry before it at which it starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Speed of this entry, times the state's.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>How much of the entry's pose is applied over the tracks below (0 to 1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds over which the entry fades in over the one before it.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the fade that have passed.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry this one fades in over, or null once the fade is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The entry's time within its clip: wrapped for a looping clip, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Clip.Duration;
            if (TrackTime <= 0f || d <= 0f) return 0f;
            if (Loop) return TrackTime % d;
            return Math.Min(TrackTime, d);
        }
    }

    /// <summary>Whether a clip that does not loop has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Clip.Duration;

    /// <summary>Completions so far (one per loop).</summary>
    public int CompletionCount { get; internal set; }

    /// <summary>The entry became current on its track.</summary>
    public event Action<TrackEntry>? Started;

    /// <summary>The entry reached the end of its clip (once per loop).</summary>
    public event Action<TrackEntry>? Completed;

    /// <summary>The entry left its track (replaced, cleared or faded out).</summary>
    public event Action<TrackEntry>? Ended;

    internal void RaiseStarted() => Started?.Invoke(this);
    internal void RaiseCompleted() => Completed?.Invoke(this);
    internal void RaiseEnded() => Ended?.Invoke(this);

    public override string ToString() => $"{Clip.Name} on track {TrackIndex}";
}
