namespace Quarl.Characters.Skeletons;

/// <summary>
/// Plays clips on numbered tracks and poses a skeleton with them. Tracks apply in order, each over the pose
/// the ones below left (by its entry's <see cref="TrackEntry.Alpha"/>). A clip set on a busy track fades in
/// over the one playing there for the mix time (<see cref="SetMix"/>, else <see cref="DefaultMix"/>); a clip
/// added is queued to follow. <see cref="Complete"/> is raised each time a clip reaches its end (once per
/// loop), on the thread that calls <see cref="Update"/>.
/// </summary>
public sealed partial class AnimationState
{
    /// <summary>A frame that passes more loops than this reports only this many completions.</summary>
    public const int MaxCompletionsPerUpdate = 100;

    private readonly List<TrackEntry?> _tracks = new();
    private readonly Dictionary<(SkeletonClip, SkeletonClip), float> _mixes = new();

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        int bones = data.Bones.Count;
        _pre = new float[bones * 5];
        _setupColors = new Color[data.Slots.Count];
    }

    public SkeletonData Data { get; }

    /// <summary>Speed of every track (1 is real time); not negative.</summary>
    public float TimeScale
    {
        get;
        set => field = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "animation state: time scale must be finite and 0 or more");
    } = 1f;

    /// <summary>Fade time between two clips that have no mix of their own.</summary>
    public float DefaultMix { get; set; }

    /// <summary>The current entry of each track (null for an empty track).</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>Any entry became current.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Any entry reached the end of its clip (once per loop).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Any entry left its track.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>The fade time from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void SetMix(string from, string to, float seconds)
    {
        var a = Data.FindClip(from) ?? throw new ArgumentException($"skeleton {Data.Name} has no clip \"{from}\"", nameof(from));
        var b = Data.FindClip(to) ?? throw new ArgumentException($"skeleton {Data.Name} has no clip \"{to}\"", nameof(to));
        _mixes[(a, b)] = Math.Max(0f, seconds);
    }

    public float GetMix(SkeletonClip from, SkeletonClip to) => _mixes.TryGetValue((from, to), out float m) ? m : DefaultMix;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays <paramref name="clipName"/> on the track now, fading in over what plays there.</summary>
    public TrackEntry SetAnimation(int track, string clipName, bool loop) => SetAnimation(track, Clip(clipName), loop);

    public TrackEntry SetAnimation(int track, SkeletonClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var entry = new TrackEntry(track, clip, loop);
        var current = Ensure(track);
        if (current is not null)
        {
            DropQueue(current);
            entry.MixDuration = GetMix(current.Clip, clip);
            if (entry.MixDuration > 0f && current.TrackTime >= 0f)
            {
                // The entry fading out stops fading anything itself.
                if (current.MixingFrom is { } older) { current.MixingFrom = null; RaiseEnd(older); }
                entry.MixingFrom = current;
            }
            else RaiseEnd(current);
        }
        _tracks[track] = entry;
        RaiseStart(entry);
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="clipName"/> after the last entry of the track. With <paramref name="delay"/> of 0 or
    /// less it starts when that entry's clip ends (earlier by the mix time, plus the delay); otherwise the given
    /// seconds after that entry starts. On an empty track it starts after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry AddAnimation(int track, string clipName, bool loop, float delay) => AddAnimation(track, Clip(clipName), loop, delay);

    public TrackEntry AddAnimation(int track, SkeletonClip clip, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var last = Ensure(track);
        if (last is null)
        {
            var first = SetAnimation(track, clip, loop);
            first.TrackTime = -Math.Max(0f, delay);
            return first;
        }
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(track, clip, loop) { MixDuration = GetMix(last.Clip, clip) };
        entry.Delay = delay > 0f ? delay : Math.Max(0f, last.Clip.Duration - entry.MixDuration + delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Empties a track: its entries end and the pose it gave is no longer applied.</summary>
    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } current) return;
        _tracks[track] = null;
        DropQueue(current);
        if (current.MixingFrom is { } from) { current.MixingFrom = null; RaiseEnd(from); }
        RaiseEnd(current);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
        _tracks.Clear();
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times the time scales), starting queued entries and reporting completions.</summary>
    public void Update(float delta)
    {
        if (!(delta >= 0f)) return;
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            float step = delta * entry.TimeScale;
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                entry.MixTime += step;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    RaiseEnd(from);
                }
            }
            float before = entry.TrackTime;
            entry.TrackTime += step;
            ReportCompletions(entry, before);
            if (entry.Next is { } next && entry.TrackTime >= next.Delay && entry.TrackTime >= 0f)
            {
                float carry = entry.TrackTime - next.Delay;
                entry.Next = null;
                if (next.MixDuration > 0f)
                {
                    if (entry.MixingFrom is { } older) { entry.MixingFrom = null; RaiseEnd(older); }
                    next.MixingFrom = entry;
                    next.MixTime = Math.Min(carry, next.MixDuration);
                }
                else RaiseEnd(entry);
                next.TrackTime = carry;
                _tracks[i] = next;
                RaiseStart(next);
            }
        }
    }

    private void ReportCompletions(TrackEntry entry, float before)
    {
        float d = entry.Clip.Duration;
        float now = entry.TrackTime;
        if (now <= 0f) return;
        int times;
        if (d <= 0f) times = before <= 0f ? 1 : 0;
        else if (entry.Loop) times = (int)Math.Min(MaxCompletionsPerUpdate, Math.Floor(now / d) - Math.Floor(Math.Max(before, 0f) / d));
        else times = before < d && now >= d ? 1 : 0;
        for (int k = 0; k < times; k++)
        {
            entry.CompletionCount++;
            entry.RaiseCompleted();
            Complete?.Invoke(entry);
        }
    }

    private TrackEntry? Ensure(int track)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        return _tracks[track];
    }

    private void DropQueue(TrackEntry entry)
    {
        var next = entry.Next;
        entry.Next = null;
        while (next is not null)
        {
            var after = next.Next;
            next.Next = null;
            next = after;
        }
    }

    private SkeletonClip Clip(string name) =>
        Data.FindClip(name) ?? throw new ArgumentException($"skeleton {Data.Name} has no clip \"{name}\"", nameof(name));

    private void RaiseStart(TrackEntry e)
    {
        e.RaiseStarted();
        Start?.Invoke(e);
    }

    private void RaiseEnd(TrackEntry e)
    {
        e.RaiseEnded();
        End?.Invoke(e);
    }
}
