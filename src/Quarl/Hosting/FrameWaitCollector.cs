using System.Diagnostics;

namespace Quarl;

/// <summary>
/// Runs the ephemeral garbage collection in the wait between frames. A paced host calls
/// <see cref="TryCollect"/> once its frame's work is done, with the time left before the next frame
/// starts: when enough has been allocated since the last collection and the collection is expected
/// to end in that time, it runs here, so threads that keep allocating (a parse on workers) rarely
/// exhaust the runtime's budget, and stop every thread for a collection, during the next frame's
/// work. Each collection it runs is timed, and the time per allocated byte is what it expects of
/// the next one. Checking costs two counter reads and allocates nothing.
/// </summary>
public sealed class FrameWaitCollector
{
    private readonly Func<long> _allocatedBytes;
    private readonly Func<int> _collectionCount;
    private readonly Action<int> _collect;
    private readonly Func<double> _seconds;
    private long _baseline;
    private int _lastCount = -1;
    private double _secondsPerByte;

    /// <summary>A collector over the process's own heap (the runtime's counters, a blocking collection).</summary>
    public FrameWaitCollector()
        : this(() => GC.GetTotalAllocatedBytes(false), () => GC.CollectionCount(0),
               generation => GC.Collect(generation, GCCollectionMode.Forced, blocking: true, compacting: false))
    {
    }

    /// <summary>
    /// A collector over other counters: <paramref name="allocatedBytes"/> gives the bytes allocated so far,
    /// <paramref name="collectionCount"/> the collections of any kind so far, <paramref name="collect"/>
    /// collects the given generation and what is younger; collections are timed on <paramref name="seconds"/>
    /// (the process's clock by default).
    /// </summary>
    public FrameWaitCollector(Func<long> allocatedBytes, Func<int> collectionCount, Action<int> collect, Func<double>? seconds = null)
    {
        ArgumentNullException.ThrowIfNull(allocatedBytes);
        ArgumentNullException.ThrowIfNull(collectionCount);
        ArgumentNullException.ThrowIfNull(collect);
        _allocatedBytes = allocatedBytes;
        _collectionCount = collectionCount;
        _collect = collect;
        _seconds = seconds ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _secondsPerByte = InitialSecondsPerMegabyte / (1024 * 1024);
    }

    /// <summary>
    /// Bytes allocated since the last collection that make one worth running in the wait. Below it a wait
    /// only reads the counters.
    /// </summary>
    public long Threshold { get; set; } = 4L * 1024 * 1024;

    /// <summary>The generation collected (with the younger ones): 0 by default.</summary>
    public int Generation { get; set; }

    /// <summary>
    /// Time kept free at the end of the wait, in seconds: a collection must be expected to end this long
    /// before the next frame starts. Also the least time left for which one is considered at all.
    /// </summary>
    public double Margin { get; set; } = 0.002;

    /// <summary>
    /// What a collection is expected to take per megabyte allocated before any has been timed, in
    /// seconds: the cost when everything allocated survives, which a parse's model does.
    /// </summary>
    public const double InitialSecondsPerMegabyte = 0.003;

    /// <summary>What the next collection is expected to take per allocated byte, in seconds.</summary>
    public double ExpectedSecondsPerByte => _secondsPerByte;

    /// <summary>Collections run in waits so far.</summary>
    public int CollectionsRun { get; private set; }

    /// <summary>Waits in which one was due but not expected to end in time, so none ran.</summary>
    public int SkippedForTime { get; private set; }

    /// <summary>The bytes allocated since the last collection (of any kind, as far as the counters show).</summary>
    public long AllocatedSinceCollection
    {
        get
        {
            Resync();
            return _allocatedBytes() - _baseline;
        }
    }

    /// <summary>
    /// Called in a frame's wait with the seconds left before the next frame starts; collects when enough
    /// was allocated and the collection is expected to end in time. Returns whether it collected.
    /// </summary>
    public bool TryCollect(double secondsLeft)
    {
        if (!(secondsLeft > Margin)) return false;
        Resync();
        long since = _allocatedBytes() - _baseline;
        if (since < Threshold) return false;
        if (since * _secondsPerByte > secondsLeft - Margin)
        {
            SkippedForTime++;
            return false;
        }
        double start = _seconds();
        _collect(Generation);
        double took = Math.Max(0, _seconds() - start);
        CollectionsRun++;
        // Rise at once to a slower collection, come down halfway towards a faster one: a wait overrun
        // costs a frame, a collection left for later only a little more work then.
        double perByte = took / since;
        _secondsPerByte = perByte >= _secondsPerByte ? perByte : (_secondsPerByte + perByte) / 2;
        _lastCount = _collectionCount();
        _baseline = _allocatedBytes();
        return true;
    }

    // A collection the runtime ran on its own since the last look starts the count over from now.
    private void Resync()
    {
        int count = _collectionCount();
        if (count == _lastCount) return;
        _lastCount = count;
        _baseline = _allocatedBytes();
    }
}
