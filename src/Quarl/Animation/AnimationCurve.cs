namespace Quarl.Animation;

/// <summary>
/// A float function of time given by keys joined with cubic Hermite segments (each segment uses the
/// out-tangent of its first key and the in-tangent of its second).
/// </summary>
/// <remarks>Not thread-safe: evaluation remembers the last segment so that playback, which moves
/// forward in small steps, rarely searches.</remarks>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _lastSegment;

    /// <summary>A curve without keys (reads 0 everywhere); template files fill its keys.</summary>
    public AnimationCurve() : this(Array.Empty<Keyframe>()) { }

    /// <summary>A curve through <paramref name="keys"/> (sorted by time here; equal times keep their order).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    /// <summary>How times before the first key are read.</summary>
    [SerializedField]
    public CurveWrapMode PreWrap { get; set; } = CurveWrapMode.Clamp;

    /// <summary>How times after the last key are read.</summary>
    [SerializedField]
    public CurveWrapMode PostWrap { get; set; } = CurveWrapMode.Clamp;

    /// <summary>The keys in time order (a copy). Saved in template files as "keys".</summary>
    [SerializedField]
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set { _keys = Sorted(value); _lastSegment = 0; }
    }

    public int KeyCount => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the first key to the last (0 for fewer than two keys).</summary>
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The same value for all time.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>Adds a key, keeping time order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Length && _keys[i].Time <= key.Time) i++;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(_keys, i, next, i + 1, _keys.Length - i);
        _keys = next;
        _lastSegment = 0;
        return i;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[n - 1].Time;
        float span = end - start;
        if (time < start) time = Wrap(time, start, span, PreWrap);
        else if (time > end) time = Wrap(time, start, span, PostWrap);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[n - 1].Value;

        int seg = FindSegment(keys, time);
        ref readonly var a = ref keys[seg];
        ref readonly var b = ref keys[seg + 1];
        return Hermite(in a, in b, time);
    }

    private int FindSegment(Keyframe[] keys, float time)
    {
        int seg = _lastSegment;
        if (seg < keys.Length - 1 && keys[seg].Time <= time && time < keys[seg + 1].Time) return seg;
        if (seg + 2 < keys.Length && keys[seg + 1].Time <= time && time < keys[seg + 2].Time) return _lastSegment = seg + 1;
        int lo = 0, hi = keys.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return _lastSegment = lo;
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float start, float span, CurveWrapMode mode)
    {
        if (span <= 0f) return start;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                return start + QMath.Repeat(time - start, span);
            case CurveWrapMode.PingPong:
                return start + QMath.PingPong(time - start, span);
            default:
                return time;
        }
    }

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0) return [];
        var copy = (Keyframe[])keys.Clone();
        // Insertion sort: stable, and key lists are short and usually already ordered.
        for (int i = 1; i < copy.Length; i++)
        {
            var k = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].Time > k.Time) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = k;
        }
        return copy;
    }
}
