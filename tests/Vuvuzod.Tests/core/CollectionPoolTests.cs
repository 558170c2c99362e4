using Xunit;
using Vuvuzod.Core;
using Vuvuzod.Tests.Core;

namespace Vuvuzod.Tests.Core;

public class CollectionPoolTests
{
    // Each test uses element types of its own, since the pools are process-wide.
    private sealed record A(int V);
    private sealed record B(int V);
    private sealed record C(int V);
    private sealed record D(int V);

    [Fact]
    public void AReleasedListComesBackEmptyAndIsTheSameObject()
    {
        var list = ListPool<A>.Get();
        list.Add(new A(1));
        ListPool<A>.Release(list);
        var again = ListPool<A>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.NotSame(again, ListPool<A>.Get());
    }

    [Fact]
    public void GetWithCapacitySetsExactlyThatCapacityOnAReusedList()
    {
        var list = ListPool<B>.Get(100);
        ListPool<B>.Release(list);
        var again = ListPool<B>.Get(7);
        Assert.Same(list, again);
        Assert.Equal(7, again.Capacity);
    }

    [Fact]
    public void ReleasingNullChangesNothingAndLogsNothing()
    {
        using var log = LogCapture.Start();
        ListPool<C>.Release(null);
        ListPool<C>.ThreadSafeRelease(null);
        DictionaryPool<string, C>.Release(null);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ADictionaryAlwaysComesWithTheComparerAskedFor()
    {
        var ignoreCase = DictionaryPool<string, D>.Get(StringComparer.OrdinalIgnoreCase);
        ignoreCase["Key"] = new D(1);
        DictionaryPool<string, D>.Release(ignoreCase);

        var byDefault = DictionaryPool<string, D>.Get(null);
        Assert.Empty(byDefault);
        Assert.Same(EqualityComparer<string>.Default, byDefault.Comparer);
        byDefault["a"] = new D(1);
        Assert.False(byDefault.ContainsKey("A"));
        DictionaryPool<string, D>.Release(byDefault);

        var same = DictionaryPool<string, D>.Get(null);
        Assert.Same(byDefault, same);
        Assert.Empty(same);
    }

    [Fact]
    public void LockGuardedFormsNeverHandOneListToTwoThreadsAtOnce()
    {
        var clashes = 0;
        Parallel.For(0, 8, t =>
        {
            var mine = "t" + t;
            for (var i = 0; i < 2000; i++)
            {
                var list = ListPool<string>.ThreadSafeGet();
                if (list.Count != 0) Interlocked.Increment(ref clashes);
                list.Add(mine);
                Thread.SpinWait(20);
                if (list.Count != 1 || list[0] != mine) Interlocked.Increment(ref clashes);
                ListPool<string>.ThreadSafeRelease(list);
            }
        });
        Assert.Equal(0, clashes);
    }
}
