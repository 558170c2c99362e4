/*
 * Checks holds that keep the garbage collector from running, against the real runtime. A
 * no-collection region belongs to the whole process, so a test that left one open would disturb
 * those after it; Dispose cleans up whatever remains. The tests cover a hold's life, refused
 * sizes, a region begun by other code and the end of the world.
 */
using System.Runtime;
using Xunit;

namespace Quarl.Tests.Hosting;

public class CollectionHoldTests : IDisposable
{
    private const long MB = 1024 * 1024;

    public void Dispose()
    {
        CollectionHold.Current?.Dispose();
        // Covers a region started directly through GC by a test that failed midway. The mode is
        // checked first because EndNoGCRegion throws when no region is in progress.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }

    [Fact]
    public void AHoldKeepsCollectionsOffUntilItEndsWithOneCollection()
    {
        var hold = CollectionHold.TryBegin(32 * MB);
        Assert.NotNull(hold);
        Assert.Same(hold, CollectionHold.Current);
        Assert.True(CollectionHold.CollectionsHeldOff);
        // One hold at a time: a second one is refused and leaves the first in effect.
        Assert.Null(CollectionHold.TryBegin(MB));
        // Counted after the hold began, since starting a region may itself collect. The loop then
        // allocates 1024 arrays of 8 KB, about 8 MB of the 32 MB reserved.
        int before = GC.CollectionCount(0);
        var kept = new byte[1024][];
        for (int i = 0; i < kept.Length; i++) kept[i] = new byte[8 * 1024];
        Assert.Equal(before, GC.CollectionCount(0));
        GC.KeepAlive(kept);

        hold!.Dispose();
        Assert.False(CollectionHold.CollectionsHeldOff);
        Assert.Null(CollectionHold.Current);
        Assert.True(GC.CollectionCount(1) > 0 && GC.CollectionCount(0) > before);
        // A second Dispose must do nothing, and a new hold must still be possible afterwards.
        hold.Dispose();
        var next = CollectionHold.TryBegin(MB);
        Assert.NotNull(next);
        next!.Dispose();
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(CollectionHold.MaxBytes + 1)]
    public void SizesOutsideTheRangeAreRefused(long bytes)
    {
        Assert.Null(CollectionHold.TryBegin(bytes));
        Assert.False(CollectionHold.CollectionsHeldOff);
    }

    [Fact]
    public void SomeoneElsesRegionIsLeftAloneByHoldsAndByTheWaitCollector()
    {
        Assert.True(GC.TryStartNoGCRegion(64 * MB));
        Assert.Null(CollectionHold.TryBegin(MB));
        // The 1 MB of garbage below is well over this 64 KB threshold, and a full second is
        // offered, so neither size nor time explains the refusal.
        var collector = new FrameWaitCollector { Threshold = 64 * 1024 };
        var garbage = new byte[64][];
        for (int i = 0; i < garbage.Length; i++) garbage[i] = new byte[16 * 1024];
        GC.KeepAlive(garbage);
        // A collection asked for in the wait would end the region.
        Assert.False(collector.TryCollect(1.0));
        // True although no hold was granted: the property also reports a region that other code
        // started.
        Assert.True(CollectionHold.CollectionsHeldOff);
        GC.EndNoGCRegion();
    }

    [Fact]
    public void AWorldThatStopsEndsTheHold()
    {
        var host = new HeadlessHost();
        var hold = CollectionHold.TryBegin(16 * MB);
        Assert.NotNull(hold);
        host.Dispose();
        Assert.Null(CollectionHold.Current);
        Assert.False(CollectionHold.CollectionsHeldOff);
    }
}
