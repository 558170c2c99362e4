/*
 * Covers the parts of ZNLUtil that depend on the running engine, in three classes. The first calls
 * Lua functions and converts tables on a LuaGameFixture made for each test; the second covers the
 * state before a game is registered, coroutines run at once and the list pool, without a fixture;
 * the third creates a fixture inside each test for memory clearing and the profiler. They share
 * one collection because the registry, the events and the profiler state are static, so tests
 * running side by side would disturb each other.
 */
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ZNLUtilLuaTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();
    public void Dispose() => m_game.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(11)]
    public void ArbitraryCallPassesEveryElementAsItsOwnArgument(int count)
    {
        // select('#', ...) counts the arguments, nils included. The index falls back to 1 for an
        // empty list because select(0, ...) is an error in Lua.
        using var f = m_game.Lua.DoString<LuaFunction>("return function(...) n = select('#', ...); last = select(n > 0 and n or 1, ...) end");
        var args = Enumerable.Range(1, count).Cast<object?>().ToArray();
        ZNLUtil.ArbitraryCall(f, args);
        Assert.Equal(count, m_game.Lua.GetGlobal<int>("n"));
        if (count > 0) Assert.Equal(count, m_game.Lua.GetGlobal<int>("last"));
    }

    [Fact]
    public void TooLongArgumentListsAreLoggedAndNotCalled()
    {
        using var log = LogCapture.Start();
        using var f = m_game.Lua.DoString<LuaFunction>("return function(...) called = true; return 5 end");
        // A call takes at most 11 arguments and an invoke at most 10. Past the limit the function
        // is not run: the invoke gives the default 0, not the 5 that the function returns.
        ZNLUtil.ArbitraryCall(f, new object?[12]);
        Assert.Equal(0, ZNLUtil.ArbitraryInvoke<int>(f, new object?[11]));
        Assert.Equal(5, ZNLUtil.ArbitraryInvoke<int>(f, new object?[10]));
        Assert.Equal(["[LuaFunctionZNL] Unsupported args number 12", "[LuaFunctionZNL] Unsupported args number 11"], log.Errors);
    }

    [Fact]
    public void ToDictionaryCopiesNestedTablesAndSkipsFunctionsWithALine()
    {
        using var log = LogCapture.Start();
        using var t = m_game.Lua.DoString<LuaTable>("return { 10, name = 'x', inner = { deep = true }, fn = function() end }");
        var d = ZNLUtil.ToDictionary(t)!;
        Assert.Equal("x", d["name"]);
        Assert.Equal(true, ((Dictionary<object, object?>)d["inner"]!)["deep"]);
        Assert.False(d.ContainsKey("fn"));
        // The three entries are 10 under key 1, name and inner; fn is left out, since a function
        // has no plain .NET copy.
        Assert.Equal(3, d.Count);
        Assert.StartsWith("[ZNLUtil] Unsupported lua ref type ", Assert.Single(log.Errors));
        Assert.EndsWith(" with key fn", log.Errors[0]);
        Assert.Null(ZNLUtil.ToDictionary(null));
    }

    [Fact]
    public void ToDictionaryLeavesOutPairsKeyedByALuaReference()
    {
        using var log = LogCapture.Start();
        // Here the keys themselves are Lua references, a table and a function. Such a pair is
        // dropped whole, even where its value could be converted, and each one logs its own line.
        using var t = m_game.Lua.DoString<LuaTable>("return { [{}] = 'by table', [print] = { 1 }, plain = 2 }");
        var d = ZNLUtil.ToDictionary(t)!;
        Assert.Equal("plain", Assert.Single(d).Key);
        Assert.DoesNotContain(d.Keys, k => k is LuaRef);
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("[ZNLUtil] Unsupported lua ref type ") && e.EndsWith(" as key")));
    }

    [Fact]
    public void ConversionsStopAtACycleInsteadOfOverflowing()
    {
        using var log = LogCapture.Start();
        // There are two ways back to a: its own self field and child.back. Each is logged, and the
        // key is left out of the dictionary altogether, unlike the JSON conversion, which keeps it
        // with null.
        using var t = m_game.Lua.DoString<LuaTable>("local a = { name = 'a' }; a.self = a; a.child = { back = a, v = 1 }; return a");
        var d = ZNLUtil.ToDictionary(t)!;
        Assert.False(d.ContainsKey("self"));
        var child = (Dictionary<object, object?>)d["child"]!;
        Assert.False(child.ContainsKey("back"));
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("[ZNLUtil] Cyclic lua table with key ", StringComparison.Ordinal)));

        // The opposite direction obeys the same rule: a dictionary that contains itself gives a
        // table whose "me" field is nil, plus a log line.
        var map = new Dictionary<object, object?> { ["k"] = 1 };
        map["me"] = map;
        using var back = ZNLUtil.ToLuaTable(map)!;
        Assert.Equal(1, back.RawGet<int>("k"));
        Assert.Null(back.RawGet<object?>("me"));
        Assert.Contains("[ZNLUtil] Cyclic dictionary with key me", log.Errors);
    }

    [Fact]
    public void TablesFromArraysAndSequencesAreOneBased()
    {
        using var a = ZNLUtil.ArrayToLuaTable(["x", "y"])!;
        using var s = ZNLUtil.IEnumerableToLuaTable(new List<int> { 4, 5, 6 })!;
        Assert.Equal(["x", "y"], a.ToArray<string>());
        Assert.Equal([4, 5, 6], s.ToArray<int>());
        Assert.Null(ZNLUtil.IEnumerableToLuaTable(null));
        var nested = new Dictionary<object, object?> { ["inner"] = new Dictionary<object, object?> { ["v"] = 2 } };
        using var t = ZNLUtil.ToLuaTable(nested)!;
        // Reading t.inner.v from a script shows that the nested dictionary became a real Lua table
        // and not a wrapped .NET object.
        m_game.Lua.SetGlobal("t", t);
        Assert.Equal(2, m_game.Lua.DoString<int>("return t.inner.v"));
    }

    [Fact]
    public void AMapWithAKeyLuaRefusesFailsWithoutLeavingTablesBehind()
    {
        // Lua refuses NaN as a table key. It sits two levels below the root map, so the failure
        // comes while the outer tables are still being built, and their handles must be released
        // as well.
        var map = new Dictionary<object, object?>
        {
            ["inner"] = new Dictionary<object, object?> { ["v"] = 2 },
            ["deeper"] = new Dictionary<object, object?> { ["bad"] = new Dictionary<object, object?> { [double.NaN] = 1 } },
        };
        int before = m_game.Lua.ReferenceCount;
        Assert.Throws<ArgumentException>(() => ZNLUtil.ToLuaTable(map));
        Assert.Equal(before, m_game.Lua.ReferenceCount);
    }

    [Fact]
    public void ASequenceThatFailsHalfWayLeavesNoTableBehind()
    {
        // The first element is delivered before the throw, so the sequence breaks in the middle of
        // the filling and not at its start.
        static IEnumerable<int> Failing()
        {
            yield return 1;
            throw new InvalidOperationException("sequence broke");
        }
        int before = m_game.Lua.ReferenceCount;
        Assert.Throws<InvalidOperationException>(() => ZNLUtil.IEnumerableToLuaTable(Failing()));
        Assert.Equal(before, m_game.Lua.ReferenceCount);
    }

    [Fact]
    public void LuaValuesMatchAcrossFreshHandles()
    {
        // a and b are separate .NET handles to one Lua table, so comparing the objects would say
        // they differ. c is just as empty but another table, which shows that identity counts and
        // not content.
        using var a = m_game.Lua.DoString<LuaTable>("shared = {}; return shared");
        using var b = m_game.Lua.GetTable("shared")!;
        using var c = m_game.Lua.DoString<LuaTable>("return {}");
        Assert.NotSame(a, b);
        Assert.True(ZNLUtil.LuaValueEquals(a, b));
        Assert.False(ZNLUtil.LuaValueEquals(a, c));
        Assert.True(ZNLUtil.LuaValueEquals("s", "s"));
        Assert.False(ZNLUtil.LuaValueEquals(a, "s"));
    }

    [Fact]
    public void LuaReachesTheUtilityServicesThroughItsBinding()
    {
        using var log = LogCapture.Start();
        // The script's warning reaches the same scoped sink as calls from C#, and nil arrives as
        // null, which ToHexString turns into an empty string.
        m_game.Lua.DoString("ZNLUtil.LogWarning('Lua', 'careful'); ready = ZNLUtil.IsGameEnvOK; hex = ZNLUtil.ToHexString(nil)");
        Assert.Equal("[Lua] careful", Assert.Single(log.Lines));
        Assert.True(m_game.Lua.GetGlobal<bool>("ready"));
        Assert.Equal("", m_game.Lua.GetGlobal<string>("hex"));
    }
}

[Collection(EngineCollection.Name)]
public sealed class ZNLUtilRegistryTests
{
    [Fact]
    public void TheGameIsNotReadyBeforeItsManagerIsRegistered()
    {
        // An earlier test in the collection may have left a manager registered; the reset makes
        // the result independent of the order of tests.
        Facade.ResetRegistry();
        Assert.False(ZNLUtil.IsGameEnvOK);
        Assert.Null(ZNLUtil.LuaState);
        Assert.Null(ZNLUtil.GetEmptyLuaTable());
        Assert.Null(ZNLUtil.ZNLPoolMgr);
    }

    [Fact]
    public void FastforwardRunsNestedRoutinesToTheirEndAtOnce()
    {
        var steps = new List<string>();
        IEnumerator<object?> Inner() { steps.Add("inner"); yield return null; steps.Add("inner-end"); }
        IEnumerator<object?> Outer()
        {
            // The flag is read from inside the routine, as it is set only while the fast-forward
            // runs and is false again afterwards.
            steps.Add(ZNLUtil.isFastingForwardCoroutine ? "outer-fast" : "outer");
            yield return Quarl.WaitEndOfFrame.Instance;
            yield return Inner();
            steps.Add("outer-end");
        }
        // The frame wait is passed over at once, but a yielded routine is run to its end before
        // the outer one goes on, hence "inner-end" before "outer-end".
        ZNLUtil.FastforwardCoroutine(Outer());
        Assert.Equal(["outer-fast", "inner", "inner-end", "outer-end"], steps);
        Assert.False(ZNLUtil.isFastingForwardCoroutine);
    }

    [Fact]
    public void AListReleasedTwiceIsNeverHandedToTwoHolders()
    {
        var first = ListPool<Guid>.Get();
        var second = ListPool<Guid>.Get();
        using var log = LogCapture.Start();
        ListPool<Guid>.Release(first);
        ListPool<Guid>.Release(second);
        // second lies on top of first by now, so a check that compares only with the last released
        // list would miss this repeat.
        ListPool<Guid>.Release(first);
        Assert.Equal([ObjectPool<List<Guid>>.DoubleReleaseMessage], log.Errors);
        var a = ListPool<Guid>.Get();
        var b = ListPool<Guid>.Get();
        var c = ListPool<Guid>.Get();
        // The pool hands out the latest release first: second, then first, then a new list. Had
        // the repeat been stored, one list would have gone to two holders.
        Assert.Same(second, a);
        Assert.Same(first, b);
        Assert.NotSame(first, c);
        Assert.NotSame(second, c);
    }
}

[Collection(EngineCollection.Name)]
public sealed class ZNLUtilServiceTests
{
    [Fact]
    public void ClearMemoryRunsItsSubscribersThenCollectsLua()
    {
        using var game = new LuaGameFixture();
        int runs = 0;
        // Kept in a variable so that the very same delegate can be removed again; the event is
        // static, and a subscriber left behind would run in later tests.
        Action count = () => runs++;
        ZNLUtil.onClearMemory += count;
        try
        {
            // Setting junk to nil leaves 10000 small tables unreachable, so a collection has
            // something to free and MemoryBytes must fall.
            game.Lua.DoString("junk = {} for i = 1, 10000 do junk[i] = { i } end junk = nil");
            long before = game.Lua.MemoryBytes;
            ZNLUtil.ClearMemory(false);
            Assert.Equal(1, runs);
            Assert.True(game.Lua.MemoryBytes < before);
        }
        finally
        {
            ZNLUtil.onClearMemory -= count;
        }
        ZNLUtil.ClearMemory(true);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void TheProfilerModuleIsStartedOnceAndStoppedOnDetach()
    {
        using var game = new LuaGameFixture();
        // package.preload lets require find this module without a script file. Its functions
        // append to the calls table, which the test reads back through game.Calls.
        game.Lua.DoString("package.preload['QuarlEngine.Profiler'] = function() return { start = function(m) calls[#calls + 1] = 'start' end, stop = function(m) calls[#calls + 1] = 'stop' end } end");
        ZNLUtil.AttachProfiler();
        // A second attach or detach must do nothing, otherwise the recorded calls would hold
        // "start" or "stop" twice.
        ZNLUtil.AttachProfiler();
        Assert.True(ZNLUtil.IsProfilerAttached);
        ZNLUtil.DetachProfiler();
        ZNLUtil.DetachProfiler();
        Assert.Equal(["start", "stop"], game.Calls);
        Assert.False(ZNLUtil.IsProfilerAttached);
    }
}
