using Xunit;

namespace Quarl.Tests.Hosting;

public class FrameWaitCollectorTests : IDisposable
{
    private const long MB = 1024 * 1024;

    // A wall clock the frames move: a frame's work advances it, a wait jumps to its end.
    private sealed class FakeWallClock : IFrameWaitClock
    {
        public double Now { get; set; } = 100;
        public void WaitUntil(double time) { if (time > Now) Now = time; }
    }

    // The heap as the collector sees it: bytes allocated, collections run, and what each collection costs
    // in wall-clock time.
    private sealed class FakeHeap
    {
        public long Allocated;
        public int Collections;
        public int OlderCollections;
        public bool WidenNext;
        public readonly List<int> Collected = new();
        public double CollectionSeconds;
        public FakeWallClock? Clock;
        // What the latest collection left in generation 1, when the heap tells it (null: it does not).
        public long? GenerationOne;

        public FrameWaitCollector Collector() => new(() => Allocated, generation => generation == 0 ? Collections : OlderCollections, generation =>
        {
            Collected.Add(generation);
            Collections++;
            if (WidenNext) OlderCollections++;
            WidenNext = false;
            if (Clock is not null) Clock.Now += CollectionSeconds;
        }, () => Clock?.Now ?? 0, leftInGenerationOne: GenerationOne is null ? null : () => GenerationOne.Value);
    }

    private readonly HeadlessHost _host = new();
    private readonly FakeWallClock _clock = new();
    private readonly FakeHeap _heap = new();
    private double _workSeconds;
    private long _bytesPerFrame;

    public FrameWaitCollectorTests()
    {
        _heap.Clock = _clock;
        // Each frame's work: some wall-clock time and some allocation, as a parse on workers would add.
        Engine.AddStageHook(FrameStage.Update, _ =>
        {
            _clock.Now += _workSeconds;
            _heap.Allocated += _bytesPerFrame;
        });
    }

    public void Dispose() => _host.Dispose();

    // Generation 0 with a 4 MB threshold unless a test says otherwise: what each wait is expected to take
    // is then the bytes since the last collection at 3 ms a megabyte, until a collection has been timed.
    private FrameWaitCollector Pace(int framesPerSecond = 30, int generation = 0)
    {
        var collector = _heap.Collector();
        collector.Generation = generation;
        collector.Threshold = 4 * MB;
        _host.Pacer = new FramePacer(framesPerSecond, _clock, collector);
        _host.FrameTime = 1.0 / 30;
        return collector;
    }

    public static TheoryData<string, double, long, int, int> Frames => new()
    {
        // case, work per frame (ms), allocated per frame (MB), collections expected in 6 frames, skipped for time
        // 3 MB a frame passes the 4 MB threshold every second frame; the first frame only takes the count.
        { "allocating, time left", 5, 3, 2, 0 },
        { "allocating a lot, time left", 5, 6, 5, 0 },
        { "idle", 5, 0, 0, 0 },
        { "below the threshold", 5, 0, 0, 0 },
        // 33.3 ms a frame at 30 frames a second: no wait at all.
        { "no time left: the work fills the frame", 34, 20, 0, 0 },
        // 1.3 ms left is within the 2 ms kept free at the end of the wait.
        { "no time left: less than the margin", 32, 20, 0, 0 },
        // 6 MB at the 3 ms a megabyte assumed before any collection is timed: 18 ms, but 13 ms are left.
        { "time left, but not for the collection due", 20, 6, 0, 5 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void CollectsInTheWaitOnlyWhenEnoughWasAllocatedAndTheCollectionFitsTheTimeLeft(string @case, double workMs, long mbPerFrame, int collections, int skipped)
    {
        var collector = Pace();
        _workSeconds = workMs / 1000;
        _bytesPerFrame = @case == "below the threshold" ? 512 * 1024 : mbPerFrame * MB;
        _host.Step(6);
        Assert.Equal(collections, collector.CollectionsRun);
        Assert.Equal(collections, _heap.Collected.Count);
        Assert.Equal(skipped, collector.SkippedForTime);
        Assert.All(_heap.Collected, g => Assert.Equal(0, g));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(0, 2, 0)]
    public void AGenerationOneCollectionIsExpectedToMoveOnWhatTheLastOneLeftThereToo(int generation, int collections, int skipped)
    {
        var collector = Pace(generation: generation);
        _workSeconds = 0.005;
        _bytesPerFrame = 7 * MB;
        // The second wait collects 7 MB in 21 ms (3 ms a megabyte, as expected). The third has 7 MB new:
        // 21 ms again for generation 0, but 42 ms with the 7 MB the last one left in generation 1, and 26 ms
        // are free.
        _heap.CollectionSeconds = 0.021;
        _host.Step(3);
        Assert.Equal(collections, collector.CollectionsRun);
        Assert.Equal(skipped, collector.SkippedForTime);
        Assert.All(_heap.Collected, g => Assert.Equal(generation, g));
    }

    [Fact]
    public void ACollectionTheRuntimeWidenedLeavesTheExpectationAsItWas()
    {
        var collector = Pace(generation: 1);
        _workSeconds = 0.005;
        _bytesPerFrame = 4 * MB;
        _heap.CollectionSeconds = 0.020;
        _heap.WidenNext = true;
        _host.Step(2);
        Assert.Equal(1, collector.CollectionsRun);
        Assert.Equal(1, collector.Widened);
        Assert.Equal(FrameWaitCollector.InitialSecondsPerMegabyte / MB, collector.ExpectedSecondsPerByte, 15);
    }

    [Fact]
    public void ByDefaultItCollectsGenerationOneFromTwoMegabytesOn()
    {
        var collector = new FrameWaitCollector();
        Assert.Equal(1, collector.Generation);
        Assert.Equal(2 * MB, collector.Threshold);
        Assert.Throws<ArgumentOutOfRangeException>(() => collector.Generation = 2);
    }

    [Fact]
    public void FramesBackToBackNeverCollectWhateverWasAllocated()
    {
        var collector = Pace(framesPerSecond: 0);
        _bytesPerFrame = 50 * MB;
        _host.Step(5);
        Assert.Equal(0, collector.CollectionsRun);
        Assert.Empty(_heap.Collected);
    }

    [Fact]
    public void ACollectionOfTheRuntimesOwnStartsTheCountOver()
    {
        var collector = Pace();
        _workSeconds = 0.005;
        _bytesPerFrame = 4 * MB;
        _host.Step(2);
        Assert.Equal(1, collector.CollectionsRun);
        // The runtime collects late in the next frame's work, after its 4 MB: this wait has nothing due,
        // the one after it has 4 MB again.
        Engine.AddStageHook(FrameStage.LateUpdate, _ => { if (_host.FramesRun == 2) _heap.Collections++; });
        _host.Step();
        Assert.Equal(1, collector.CollectionsRun);
        Assert.True(collector.AllocatedSinceCollection < 4 * MB);
        _host.Step();
        Assert.Equal(2, collector.CollectionsRun);
    }

    [Theory]
    // Told what the runtime's collection left in generation 1, both waits that have 4 MB new collect.
    [InlineData(true, 2, 0)]
    // Not told, it takes everything allocated before that collection to be there, the texts included:
    // 400 MB would take 1.2 s at 3 ms a megabyte, and both are left out.
    [InlineData(false, 0, 2)]
    public void LargeObjectsAllocatedBeforeACollectionOfTheRuntimesOwnAreNotTakenForGenerationOne(bool told, int collections, int skipped)
    {
        if (told) _heap.GenerationOne = 0;
        var collector = Pace(generation: 1);
        _workSeconds = 0.005;
        _host.Step();
        // A bundle of texts loads (large objects, never in generation 1), and the runtime collects on its own,
        // leaving 1 MB of small objects in generation 1.
        _heap.Allocated += 400 * MB;
        _heap.Collections++;
        _heap.OlderCollections++;
        if (told) _heap.GenerationOne = 1 * MB;
        // Then a parse brings 4 MB a frame: with the 1 MB left, 15 ms of the 26 the waits leave.
        _bytesPerFrame = 4 * MB;
        _host.Step(3);
        Assert.Equal(collections, collector.CollectionsRun);
        Assert.Equal(skipped, collector.SkippedForTime);
    }

    [Fact]
    public void ACollectionThatTookLongerIsExpectedToTakeAsLongNextTime()
    {
        var collector = Pace();
        _workSeconds = 0.005;
        _bytesPerFrame = 4 * MB;
        // 4 MB at the 3 ms a megabyte assumed at first (12 ms) fit the second wait; the collection takes 24 ms.
        _heap.CollectionSeconds = 0.024;
        _host.Step(2);
        Assert.Equal(1, collector.CollectionsRun);
        Assert.Equal(0.006 / MB, collector.ExpectedSecondsPerByte, 12);
        // 8 MB would have fitted at 3 ms a megabyte (24 ms of the 28 left), not at 6 (48 ms).
        _bytesPerFrame = 8 * MB;
        _host.Step();
        Assert.Equal(1, collector.CollectionsRun);
        Assert.Equal(1, collector.SkippedForTime);
    }

    [Fact]
    public void WaitsLeftOutBringASlowExpectationBackNoLowerThanTheLeastSet()
    {
        var collector = Pace();
        _workSeconds = 0.005;
        _bytesPerFrame = 4 * MB;
        // One collection of 4 MB takes 26 ms: 6.5 ms a megabyte. The frames after it bring 8 MB each, which
        // do not fit a wait even at 3 ms a megabyte, the least set here.
        collector.LowestSecondsPerMegabyte = 0.003;
        _heap.CollectionSeconds = 0.026;
        _host.Step(2);
        double slow = collector.ExpectedSecondsPerByte;
        _heap.CollectionSeconds = 0;
        _bytesPerFrame = 8 * MB;
        _host.Step();
        Assert.Equal(1, collector.SkippedForTime);
        Assert.True(collector.ExpectedSecondsPerByte < slow);
        _host.Step(10);
        Assert.Equal(FrameWaitCollector.InitialSecondsPerMegabyte / MB, collector.ExpectedSecondsPerByte, 15);
        Assert.Equal(1, collector.CollectionsRun);
    }

    [Fact]
    public void ACollectionThatRunsPastTheWaitMakesTheNextFrameLate()
    {
        Pace();
        var pacer = _host.Pacer!;
        _workSeconds = 0.005;
        _bytesPerFrame = 4 * MB;
        // The second wait collects 4 MB, expected to take 12 ms of the 28 left, but it takes 40 ms.
        _heap.CollectionSeconds = 0.040;
        _host.Step();
        Assert.Equal(0.005, pacer.LastFrameLatency, 9);
        _host.Step();
        Assert.Equal(0.005, pacer.LastFrameLatency, 9);
        Assert.Equal(0.045, pacer.LastFrameTime, 9);
        // Due at 33.3 ms after the second frame began, started at 45 ms: 11.7 ms late, then 5 ms of work.
        _heap.CollectionSeconds = 0;
        _host.Step();
        Assert.Equal(0.045 - 1.0 / 30 + 0.005, pacer.LastFrameLatency, 9);
        Assert.Equal(0.005, pacer.LastFrameWork, 9);
    }

    [Fact]
    public void AFrameWhoseWorkOverranIsNotHeldLateAgainstItsSuccessor()
    {
        Pace();
        var pacer = _host.Pacer!;
        _workSeconds = 0.050;
        _host.Step();
        Assert.Equal(0.050, pacer.LastFrameLatency, 9);
        _workSeconds = 0.005;
        _host.Step();
        Assert.Equal(0.005, pacer.LastFrameLatency, 9);
    }

    [Fact]
    public void OnTheRealHeapALargeArrayAllocatedBeforeACollectionIsNotCountedAsGenerationOne()
    {
        var collector = new FrameWaitCollector { Threshold = 64 * 1024 };
        collector.TryCollect(0.2);
        // 128 MB in the large object heap, then a collection the collector did not run: taken for generation 1,
        // the array would be expected to take 384 ms to move on, past the 200 ms left.
        var large = new byte[128 * 1024 * 1024];
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        bool collected = CollectsOnceGarbageIsMade(collector, 0.2);
        GC.KeepAlive(large);
        Assert.True(collected);
        Assert.Equal(0, collector.SkippedForTime);
    }

    [Fact]
    public void OnTheRealHeapItRunsACollection()
    {
        var collector = new FrameWaitCollector { Threshold = 64 * 1024 };
        collector.TryCollect(1.0);
        int before = GC.CollectionCount(0);
        Assert.True(CollectsOnceGarbageIsMade(collector, 1.0));
        Assert.True(GC.CollectionCount(0) > before);
        Assert.True(collector.ExpectedSecondsPerByte > 0);
    }

    // 256 KB of garbage, then a wait of the given time. The allocation may itself run into the runtime's
    // budget, which starts the count over: a few tries.
    private static bool CollectsOnceGarbageIsMade(FrameWaitCollector collector, double secondsLeft)
    {
        for (int i = 0; i < 5; i++)
        {
            var garbage = new byte[16][];
            for (int k = 0; k < garbage.Length; k++) garbage[k] = new byte[16 * 1024];
            GC.KeepAlive(garbage);
            if (collector.TryCollect(secondsLeft)) return true;
        }
        return false;
    }
}
