/*
 * Pins down how the list and dictionary pools hand objects on: a test rents one, leaves traces in
 * it, releases it and rents again, then looks at object identity, leftover content, capacity and
 * comparer. The identity checks expect the object just released to be the next one out, which
 * holds only while no other test uses a pool with the same type arguments. The last test leaves
 * the single-threaded pattern and lets several threads compete for the lock-guarded forms.
 */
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
        // The first list is still held here, so a different object proves that Get takes a list
        // out of the pool.
        Assert.NotSame(again, ListPool<A>.Get());
    }

    [Fact]
    public void GetWithCapacitySetsExactlyThatCapacityOnAReusedList()
    {
        var list = ListPool<B>.Get(100);
        ListPool<B>.Release(list);
        // The list returns with room for 100 and must come down to 7. EnsureCapacity would not do,
        // as it only ever grows a list.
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
        // The Comparer property alone could mislead; a failed lookup of "A" after storing "a"
        // shows that hashing and equality follow it too.
        Assert.False(byDefault.ContainsKey("A"));
        DictionaryPool<string, D>.Release(byDefault);

        var same = DictionaryPool<string, D>.Get(null);
        Assert.Same(byDefault, same);
        Assert.Empty(same);
    }

    private sealed record E(int V);
    /// <summary>
    /// Non-negative numbers with the same last digit are one key: 3 and 13 both leave 3. Equals and
    /// GetHashCode use the same remainder, because a dictionary finds equal keys only if their
    /// hashes agree.
    /// </summary>
    private sealed class ModTen : IEqualityComparer<int>
    {
        public bool Equals(int x, int y) => x % 10 == y % 10;
        public int GetHashCode(int v) => v % 10;
    }

    [Fact]
    public void APooledDictionaryTakesTheNewHoldersComparerInPlace()
    {
        var ignoreCase = DictionaryPool<string, E>.Get(StringComparer.OrdinalIgnoreCase);
        ignoreCase["Key"] = new E(1);
        DictionaryPool<string, E>.Release(ignoreCase);
        var again = DictionaryPool<string, E>.Get(null);
        Assert.Same(ignoreCase, again);
        Assert.Same(EqualityComparer<string>.Default, again.Comparer);
        again["a"] = new E(1);
        Assert.False(again.ContainsKey("A"));
        DictionaryPool<string, E>.Release(again);
        // The object rented here is the one the variable already names, so the lines below use it
        // under its new comparer.
        Assert.Same(again, DictionaryPool<string, E>.Get(StringComparer.OrdinalIgnoreCase));
        again["a"] = new E(2);
        Assert.True(again.ContainsKey("A"));

        var byMod = DictionaryPool<int, E>.Get(new ModTen());
        byMod[3] = new E(3);
        Assert.True(byMod.ContainsKey(13));
        DictionaryPool<int, E>.Release(byMod);
        var plain = DictionaryPool<int, E>.Get(null);
        Assert.Same(byMod, plain);
        Assert.Same(EqualityComparer<int>.Default, plain.Comparer);
        plain[3] = new E(3);
        Assert.False(plain.ContainsKey(13));

        // The dictionary still holds key 3, filed under the old comparer's hash, so a swap now is
        // refused. Once it is cleared the swap succeeds, and 24 finds the entry stored as 4.
        Assert.Throws<ArgumentException>(() => DictionaryPool<int, E>.SetComparer(plain, new ModTen()));
        plain.Clear();
        Assert.True(DictionaryPool<int, E>.SetComparer(plain, new ModTen()));
        plain[4] = new E(4);
        Assert.True(plain.ContainsKey(24));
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
                // Each list goes back with its marker inside, so a count above zero means that it
                // was not emptied or that another thread is using it.
                if (list.Count != 0) Interlocked.Increment(ref clashes);
                list.Add(mine);
                // The pause widens the window in which a second holder could add its own marker;
                // the check after it would then see two entries or a foreign one.
                Thread.SpinWait(20);
                if (list.Count != 1 || list[0] != mine) Interlocked.Increment(ref clashes);
                ListPool<string>.ThreadSafeRelease(list);
            }
        });
        Assert.Equal(0, clashes);
    }
}
