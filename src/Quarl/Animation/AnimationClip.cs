namespace Quarl.Animation;

/// <summary>
/// Recorded motion: curves that drive component members and object activity, and events at times,
/// over <see cref="Length"/> seconds. Clips are shared by every animator that plays them.
/// </summary>
public sealed partial class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name) : base(name) { }

    /// <summary>Seconds of one pass; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get => _length ?? ComputedLength();
        set => _length = value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "clip: length must be finite and 0 or more");
    }

    /// <summary>Whether playback wraps around at the end (otherwise it holds the last pose).</summary>
    public bool IsLooping { get; set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddCurve(ClipCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(curve);
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }

    private float ComputedLength()
    {
        float end = 0f;
        foreach (var c in _curves) end = MathF.Max(end, c.Curve.EndTime);
        foreach (var e in _events) end = MathF.Max(end, e.Time);
        return end;
    }
}
