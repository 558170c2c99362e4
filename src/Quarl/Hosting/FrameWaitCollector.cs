using System.Diagnostics;

namespace Quarl;

/// <summary>
/// Runs the ephemeral garbage collection in the wait between frames. A paced host calls
/// <see cref="TryCollect"/> once its frame's work is done, with the time left before the next frame
/// starts: when enough has been allocated since the last collection and the collection is expected
/// to end in that time, it runs here, so threads that keep allocating (a parse on workers) rarely
/// exhaust the runtime's budget, and stop every thread for a collection, during the next frame's
/// work. Each collection it runs is timed, and its time per byte moved on (what was allocated since,
/// and what the last one left in generation 1) is what it expects of the next one. Checking costs a
/// few counter reads and allocates nothing; the look at what a collection left, once per collection,
/// costs two small objects.
/// </summary>
public sealed class FrameWaitCollector
{
    private readonly Func<long> _allocatedBytes;
    private readonly Func<int, int> _collectionCount;
    private readonly Action<int> _collect;
    private readonly Func<double> _seconds;
    private readonly Func<bool> _heldOff;
    private readonly Func<long>? _leftInGenerationOne;
    private long _baseline;
    private long _carried;
    private int _lastCount = -1;
    private int _lastOlderCount = -1;
    private double _secondsPerByte;

    /// <summary>A collector over the process's own heap (the runtime's counters and collections).</summary>
    public FrameWaitCollector()
        : this(() => GC.GetTotalAllocatedBytes(false), GC.CollectionCount,
               // Not blocking: a collection the runtime widens to generation 2 runs that one in the background
               // instead of holding this thread until it ends.
               generation => GC.Collect(generation, GCCollectionMode.Forced, blocking: false, compacting: false),
               heldOff: static () => CollectionHold.CollectionsHeldOff, leftInGenerationOne: LeftInGenerationOne)
    {
    }

    // What the runtime's latest collection below generation 2's background one left in generation 1. Large
    // objects count in the bytes allocated but never in generation 1: a bundle of texts loaded before a
    // collection (the script database's, just before the first parse) would otherwise be taken for hundreds
    // of megabytes that the next collection of generation 1 has to move, and every wait left out until the
    // runtime collected during a frame on its own.
    private static long LeftInGenerationOne()
    {
        var ephemeral = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var last = full.Index > ephemeral.Index ? full : ephemeral;
        return last.Index == 0 ? 0 : last.GenerationInfo[1].SizeAfterBytes;
    }

    /// <summary>
    /// A collector over other counters: <paramref name="allocatedBytes"/> gives the bytes allocated so far,
    /// <paramref name="collectionCount"/> the collections so far that took in a generation (0: every
    /// collection, 1: those of generation 1 or 2, 2: those of generation 2), <paramref name="collect"/>
    /// collects the given generation and what is younger; collections are timed on <paramref name="seconds"/>
    /// (the process's clock by default). While <paramref name="heldOff"/> says collections are held off
    /// (<see cref="CollectionHold"/>), none is run: asking for one would end the hold.
    /// <paramref name="leftInGenerationOne"/> gives the bytes the latest collection left in generation 1;
    /// without it, everything allocated before a collection is taken to be there after it.
    /// </summary>
    public FrameWaitCollector(Func<long> allocatedBytes, Func<int, int> collectionCount, Action<int> collect, Func<double>? seconds = null, Func<bool>? heldOff = null, Func<long>? leftInGenerationOne = null)
    {
        ArgumentNullException.ThrowIfNull(allocatedBytes);
        ArgumentNullException.ThrowIfNull(collectionCount);
        ArgumentNullException.ThrowIfNull(collect);
        _allocatedBytes = allocatedBytes;
        _collectionCount = collectionCount;
        _collect = collect;
        _heldOff = heldOff ?? (static () => false);
        _leftInGenerationOne = leftInGenerationOne;
        _seconds = seconds ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _secondsPerByte = InitialSecondsPerMegabyte / (1024 * 1024);
    }

    /// <summary>
    /// Bytes allocated since the last collection that make one worth running in the wait. Below it a wait
    /// only reads the counters.
    /// </summary>
    public long Threshold { get; set; } = 2L * 1024 * 1024;

    /// <summary>
    /// The generation collected, 0 or 1 (with generation 0): 1 by default, so that what survives moves on
    /// to generation 2 a frame later and generation 1 never gathers a collection's worth that the runtime
    /// would take in all at once.
    /// </summary>
    public int Generation
    {
        get => _generation;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 1);
            _generation = value;
        }
    }

    private int _generation = 1;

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

    /// <summary>
    /// The least a collection is expected to take per megabyte once waits have been left out, in seconds.
    /// </summary>
    public double LowestSecondsPerMegabyte { get; set; } = 0.001;

    /// <summary>What the next collection is expected to take per allocated byte, in seconds.</summary>
    public double ExpectedSecondsPerByte => _secondsPerByte;

    /// <summary>Collections run in waits so far.</summary>
    public int CollectionsRun { get; private set; }

    /// <summary>Collections run in waits that the runtime widened to an older generation than asked for.</summary>
    public int Widened { get; private set; }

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
        if (!(secondsLeft > Margin) || _heldOff()) return false;
        Resync();
        long since = _allocatedBytes() - _baseline;
        if (since < Threshold) return false;
        int generation = Generation;
        // A collection of generation 1 also moves on what the last one left there. Generation 0 alone
        // would fit more often, but leaves generation 1 to grow until the runtime widens one of them to
        // it, and that one would not fit.
        long load = since + (generation > 0 ? _carried : 0);
        if (load * _secondsPerByte > secondsLeft - Margin)
        {
            // An expectation formed by a few slow collections would otherwise keep every later one out
            // of the waits, and the runtime would run them during the frames instead. It comes down no
            // further than the fastest a collection of surviving objects has been seen to go: when even
            // that does not fit, the frames bring more than a wait can move on, and the runtime is left to it.
            SkippedForTime++;
            double floor = LowestSecondsPerMegabyte / (1024 * 1024);
            if (_secondsPerByte > floor) _secondsPerByte = Math.Max(floor, _secondsPerByte * 0.8);
            return false;
        }
        int countBefore = _collectionCount(0), olderBefore = _collectionCount(generation + 1);
        double start = _seconds();
        _collect(generation);
        double took = Math.Max(0, _seconds() - start);
        CollectionsRun++;
        // The runtime takes an older generation in too when that one's budget has run out; such a
        // collection says nothing of what the next one of the kind asked for will take, nor does a
        // request the runtime let pass (one in the background was running).
        if (_collectionCount(generation + 1) != olderBefore) Widened++;
        else if (load > 0 && _collectionCount(0) != countBefore)
        {
            // Rise at once to a slower collection, come down halfway towards a faster one: a wait
            // overrun makes the next frame late, a collection left out only makes a later one longer.
            double perByte = took / load;
            _secondsPerByte = perByte >= _secondsPerByte ? perByte : (_secondsPerByte + perByte) / 2;
        }
        _carried = _leftInGenerationOne?.Invoke() ?? (generation > 0 ? since : _carried + since);
        _lastCount = _collectionCount(0);
        _lastOlderCount = _collectionCount(1);
        _baseline = _allocatedBytes();
        return true;
    }

    // A collection the runtime ran on its own since the last look starts the count over from now; what
    // it left in generation 1 is what it says, or else what was allocated until then, with what was there
    // unless that was collected too.
    private void Resync()
    {
        int count = _collectionCount(0);
        if (count == _lastCount) return;
        int older = _collectionCount(1);
        long allocated = _allocatedBytes();
        long sinceSoFar = _lastCount < 0 ? 0 : allocated - _baseline;
        _carried = _leftInGenerationOne?.Invoke() ?? (older != _lastOlderCount ? sinceSoFar : _carried + sinceSoFar);
        _lastCount = count;
        _lastOlderCount = older;
        _baseline = allocated;
    }
}
