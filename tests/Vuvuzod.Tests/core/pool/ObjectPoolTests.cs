/*
 * Covers ObjectPool as a last-in, first-out store that never creates objects: Get on an empty pool
 * answers null. The get and release actions are optional, and the tests use them to record what
 * the pool passes on.
 */
using Xunit;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Core.Pool;

public class ObjectPoolTests
{
    private sealed class Item;

    [Fact]
    public void EmptyPoolAnswersNullAndRunsTheGetActionWithNull()
    {
        var seen = new List<Item?>();
        var pool = new ObjectPool<Item>(seen.Add, null);
        Assert.Null(pool.Get());
        Assert.Equal([null], seen);
        Assert.Equal(0, pool.countInactive);
    }

    [Fact]
    public void ReleasedObjectsComeBackMostRecentFirst()
    {
        var pool = new ObjectPool<Item>(null, null);
        Item a = new(), b = new();
        pool.Release(a);
        pool.Release(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Null(pool.Get());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondReleaseIsRefusedWhereverTheObjectLies(bool onTop)
    {
        using var log = LogCapture.Start();
        var released = 0;
        var pool = new ObjectPool<Item>(null, _ => released++);
        Item a = new(), b = new();
        pool.Release(a);
        // Without b, the object lies on top at its second release. With b above it, a check of the
        // top alone would miss the duplicate.
        if (!onTop) pool.Release(b);
        pool.Release(a);

        Assert.Equal([ObjectPool<Item>.DoubleReleaseMessage], log.Errors);
        // Drains the pool until null, so an object stored twice would show up as a repeated entry.
        var handedOut = new List<Item>();
        while (pool.Get() is { } item) handedOut.Add(item);
        Assert.Equal(handedOut.Count, handedOut.Distinct().Count());
        Assert.Equal(onTop ? 1 : 2, handedOut.Count);
        // The refused release must not run the action: a alone counts 1, a and b count 2.
        Assert.Equal(onTop ? 1 : 2, released);
    }
}
