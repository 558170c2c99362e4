namespace Quarl;

/// <summary>
/// Frame times gathered over a run, for a report at its end: mean, a percentile and the worst. Each
/// frame gives two figures: its whole time (what a player sees, the wait for the frame rate included)
/// and its work (the same frame without that wait).
/// </summary>
public sealed class FrameTimeStats
{
    private readonly List<double> _frames = new();
    private readonly List<double> _work = new();
    private readonly List<double> _skipped = new();
    private readonly int _skip;

    /// <summary>
    /// Stats that leave the first <paramref name="skipFirst"/> frames out of the summaries (a host's
    /// first frame loads the first scene); their times are kept in <see cref="SkippedFrames"/>.
    /// </summary>
    public FrameTimeStats(int skipFirst = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(skipFirst);
        _skip = skipFirst;
    }

    /// <summary>Frames summarized so far.</summary>
    public int Count => _frames.Count;

    /// <summary>The whole times of the frames left out of the summaries, in milliseconds.</summary>
    public IReadOnlyList<double> SkippedFrames => _skipped;

    /// <summary>Adds one frame: its whole time and its work, in milliseconds.</summary>
    public void Add(double frameMilliseconds, double workMilliseconds)
    {
        if (!double.IsFinite(frameMilliseconds) || !double.IsFinite(workMilliseconds) || frameMilliseconds < 0 || workMilliseconds < 0)
            throw new ArgumentOutOfRangeException(nameof(frameMilliseconds), "frame times are finite and not negative");
        if (_skipped.Count < _skip)
        {
            _skipped.Add(frameMilliseconds);
            return;
        }
        _frames.Add(frameMilliseconds);
        _work.Add(Math.Min(workMilliseconds, frameMilliseconds));
    }

    /// <summary>The whole frames: mean, <paramref name="percentile"/> (nearest rank) and worst, or null with no frame.</summary>
    public FrameTimeSummary? Frames(double percentile = 99) => Summarize(_frames, percentile);

    /// <summary>The frames' work without the wait for the frame rate, summarized like <see cref="Frames"/>.</summary>
    public FrameTimeSummary? Work(double percentile = 99) => Summarize(_work, percentile);

    private static FrameTimeSummary? Summarize(List<double> values, double percentile)
    {
        if (percentile is <= 0 or > 100 || double.IsNaN(percentile)) throw new ArgumentOutOfRangeException(nameof(percentile), "a percentile is above 0 and at most 100");
        if (values.Count == 0) return null;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percentile / 100 * sorted.Length);
        return new FrameTimeSummary(values.Average(), sorted[Math.Clamp(rank, 1, sorted.Length) - 1], sorted[^1]);
    }
}

/// <summary>Mean, percentile and worst of a set of frame times, in milliseconds.</summary>
public readonly record struct FrameTimeSummary(double Mean, double Percentile, double Worst);
