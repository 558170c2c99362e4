/*
 * Tests that bound members are compiled on first use from Lua, ahead of time on request, or on a
 * background thread. CompiledOf reads the shared TypeMembers of a type and reports which
 * dispatchers are compiled; the binder tests compare that before and after Lua runs. The other
 * tests build FirstUse slots by hand with their own build functions, so they can force failures,
 * races and delays. BackgroundCompile takes a list of slots and works through them until done or
 * stopped.
 */
using Quarl.Lua.Binding;
using Xunit;

namespace Quarl.Lua.Tests.Binding;

// Types of their own, so that no other test has reached (and compiled) their members first: the
// compiled dispatchers are shared by every state of the process.
public sealed class LazyWidget
{
    public int Size { get; set; } = 3;
    public string Label = "w";
    public int Grow(int by) => Size += by;
    public int Shrink(int by) => Size -= by;
    public string this[int i] => "item" + i;
    public static int Made { get; set; }
    /// <summary>
    /// Made is static and counts calls of Make only; objects created with New leave it alone.
    /// </summary>
    public static LazyWidget Make() { Made++; return new LazyWidget(); }
}

public sealed class LazyGadget
{
    public int Level { get; set; } = 1;
    public int Raise() => ++Level;
}

public sealed class AheadWidget
{
    public int Size { get; set; } = 2;
    public int Grow(int by) => Size += by;
    public static AheadWidget Make() => new();
}

public sealed class FirstUseBindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Takes a snapshot, so it has to be called again after Lua has run. Methods are keyed by name,
    /// and an overloaded name counts as compiled only when all its overloads are. Properties and
    /// fields get ".get" and ".set" keys, and an accessor that does not exist gets no key at all.
    /// </summary>
    private static Dictionary<string, bool> CompiledOf<T>()
    {
        var m = TypeMembers.For(typeof(T));
        var result = new Dictionary<string, bool>();
        foreach (var (name, list) in m.InstanceMethods.Concat(m.StaticMethods)) result[name] = list.All(o => o.Invoker.IsCompiled);
        foreach (var (name, p) in m.InstanceProperties.Concat(m.StaticProperties))
        {
            if (p.Getter is { } g) result[name + ".get"] = g.IsCompiled;
            if (p.Setter is { } s) result[name + ".set"] = s.IsCompiled;
        }
        // All is true for an empty list, so a type without bound constructors would report "ctor"
        // as compiled.
        result["ctor"] = m.Constructors.All(o => o.Invoker.IsCompiled);
        if (m.IntIndexer is { } indexer) result["indexer"] = indexer.Dispatchers.All(d => d.IsCompiled);
        return result;
    }

    [Fact]
    public void Binding_a_type_compiles_nothing_and_each_member_is_compiled_when_Lua_first_reaches_it()
    {
        _lua.Binder.Register<LazyWidget>(luaNamespace: "");
        Assert.DoesNotContain(CompiledOf<LazyWidget>(), kv => kv.Value);

        // Size starts at 3 and grows by 2. Grow reads and writes Size inside C#, not through the
        // bound accessors, which is why "Size.get" is still uncompiled below.
        Assert.Equal(5, _lua.DoString<int>("local w = LazyWidget.New() return w:Grow(2)"));
        var compiled = CompiledOf<LazyWidget>();
        Assert.True(compiled["Grow"]);
        Assert.True(compiled["ctor"]);
        Assert.False(compiled["Shrink"]);
        Assert.False(compiled["Size.get"]);
        Assert.False(compiled["indexer"]);

        // Reads, writes, statics and the indexer go through the same first use, and keep working after it.
        Assert.Equal("w|7|item4|1", _lua.DoString<string>(
            "local w = LazyWidget.Make() w.Size = 7 return w.Label .. '|' .. w.Size .. '|' .. w[4] .. '|' .. LazyWidget.Made"));
        Assert.Equal("w|9|item5|2", _lua.DoString<string>(
            "local w = LazyWidget.Make() w.Size = 9 return w.Label .. '|' .. w.Size .. '|' .. w[5] .. '|' .. LazyWidget.Made"));
        compiled = CompiledOf<LazyWidget>();
        string[] reached = ["Size.get", "Size.set", "Label.get", "Make", "Made.get", "indexer"];
        // Label is only read from Lua, and Made is changed only by Make in C#, so neither setter
        // has been reached.
        string[] notReached = ["Shrink", "Label.set", "Made.set"];
        Assert.All(reached, name => Assert.True(compiled[name], name));
        Assert.All(notReached, name => Assert.False(compiled[name], name));
    }

    [Fact]
    public void A_second_state_uses_what_the_first_compiled()
    {
        _lua.Binder.Register<LazyGadget>(luaNamespace: "");
        Assert.Equal(2, _lua.DoString<int>("return LazyGadget.New():Raise()"));
        using var other = new LuaState(raise: LuaRaiseMode.LuaWrapper);
        other.Binder.Register<LazyGadget>(luaNamespace: "");
        // Checked before the second state runs any code, so the compiled Raise can only come from
        // sharing. The call that follows shows that it also works in a state with the other raise
        // mode.
        Assert.True(CompiledOf<LazyGadget>()["Raise"]);
        Assert.Equal(3, other.DoString<int>("local g = LazyGadget.New() g.Level = 2 return g:Raise()"));
    }

    [Fact]
    public void Compiling_every_member_ahead_finds_nothing_that_cannot_be_compiled()
    {
        var b = _lua.Binder;
        b.Register<LazyWidget>(luaNamespace: "");
        b.Register<Counter>(luaNamespace: "");
        b.Register<Point>(luaNamespace: "");
        b.Register<IShape>(luaNamespace: "");
        b.RegisterExtensions(typeof(CounterExtensions));
        // The returned collection holds the members that could not be compiled, so empty means
        // that every registered shape is supported.
        Assert.Empty(b.CompileAllMembers());
        Assert.All(new[] { typeof(LazyWidget), typeof(Counter), typeof(Point), typeof(IShape) },
            t => Assert.All(TypeMembers.For(t).Dispatchers, d => Assert.True(d.IsCompiled)));
        Assert.Equal(8, _lua.DoString<int>("return LazyWidget.New():Grow(5)"));
    }

    [Fact]
    public void A_member_that_cannot_be_compiled_fails_each_call_with_its_name_and_the_reason()
    {
        // The build count shows that a failure is not remembered: each Compile tries again, and
        // each gets the same message with the member's name and the builder's reason.
        int builds = 0;
        LuaInvoker Build()
        {
            builds++;
            throw new ArgumentException("no expression for this signature");
        }
        var slot = new FirstUse<LuaInvoker>((_, _, _, _) => 0, Build, "Widget.Odd");
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<NotSupportedException>(() => slot.Compile());
            Assert.Equal("Widget.Odd cannot be reached from Lua: no expression for this signature", e.Message);
        }
        Assert.Equal(2, builds);
        Assert.False(slot.IsCompiled);
    }

    /// <summary>
    /// All 16 threads wait at the barrier and then call Compile together; the sleep inside the
    /// build keeps it running long enough for the others to arrive. Exactly one build may happen,
    /// and each thread must receive its delegate, never the stub.
    /// </summary>
    [Fact]
    public void Threads_that_reach_a_member_at_once_compile_it_once_and_all_get_the_compiled_delegate()
    {
        int builds = 0;
        LuaGetter compiled = (_, _, _) => { };
        LuaGetter stub = (_, _, _) => { };
        var slot = new FirstUse<LuaGetter>(stub, () => { Interlocked.Increment(ref builds); Thread.Sleep(1); return compiled; }, "Widget.Size");
        var seen = new LuaGetter[16];
        using var start = new Barrier(seen.Length);
        // Each thread writes only its own array slot, and the array is read after all joins, so no
        // lock is needed.
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => { start.SignalAndWait(); seen[i] = slot.Compile(); })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, builds);
        Assert.All(seen, d => Assert.Same(compiled, d));
        Assert.Same(compiled, slot.Current);
    }

    [Fact]
    public void Compiling_ahead_in_the_background_compiles_every_member_not_reached_yet_and_Lua_then_calls_them()
    {
        _lua.Binder.Register<AheadWidget>(luaNamespace: "");
        var run = _lua.Binder.CompileAheadInBackground();
        run.Join();
        Assert.True(run.IsFinished);
        // Pending keeps the number of members found at the start and does not count down, so after
        // the join it equals Compiled. It must be above zero here, or the run would have proved
        // nothing.
        Assert.True(run.Pending > 0);
        Assert.Equal(run.Pending, run.Compiled);
        Assert.All(TypeMembers.For(typeof(AheadWidget)).Dispatchers, d => Assert.True(d.IsCompiled));
        Assert.Equal(7, _lua.DoString<int>("local w = AheadWidget.Make() w.Size = 3 return w:Grow(4)"));
        // Nothing is left to compile, so a second run has nothing to do.
        var again = _lua.Binder.CompileAheadInBackground();
        again.Join();
        Assert.Equal(0, again.Pending);
    }

    [Fact]
    public void A_background_compile_goes_past_members_that_fail_and_leaves_them_to_report_when_reached()
    {
        // The two failing slots come first, so the good one is reached only if the run carries on
        // past errors.
        LuaGetter compiled = (_, _, _) => { };
        var failing = new FirstUse<LuaGetter>((_, _, _) => { }, () => throw new InvalidCastException("no cast for this member"), "Widget.Broken");
        var refused = new FirstUse<LuaGetter>((_, _, _) => { }, () => throw new ArgumentException("no expression"), "Widget.Odd");
        var good = new FirstUse<LuaGetter>((_, _, _) => { }, () => compiled, "Widget.Size");
        var run = new BackgroundCompile([failing, refused, good]);
        run.Join();
        // Compiled counts the slots worked through, including the two that failed.
        Assert.Equal(3, run.Compiled);
        Assert.Same(compiled, good.Current);
        Assert.False(failing.IsCompiled);
        // An InvalidCastException comes out of Compile unchanged, while the ArgumentException of
        // the other slot is turned into a NotSupportedException that names the member.
        Assert.Throws<InvalidCastException>(() => failing.Compile());
        Assert.Equal("Widget.Odd cannot be reached from Lua: no expression", Assert.Throws<NotSupportedException>(() => refused.Compile()).Message);
    }

    [Fact]
    public void A_stopped_background_compile_ends_after_the_compile_under_way()
    {
        using var release = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        // This build signals that it has begun and then blocks, which lets the test call Stop
        // while a compile is certainly under way.
        var slow = new FirstUse<LuaGetter>((_, _, _) => { }, () => { started.Set(); release.Wait(); return (_, _, _) => { }; }, "Widget.Slow");
        var later = new FirstUse<LuaGetter>((_, _, _) => { }, () => (_, _, _) => { }, "Widget.Later");
        var run = new BackgroundCompile([slow, later]);
        started.Wait();
        // Stop has to come after started and before release. Earlier, the first slot might never
        // begin; later, the run could already have gone on to the second.
        run.Stop();
        release.Set();
        run.Join();
        Assert.True(run.IsFinished);
        // The compile under way is completed and kept, and the slot behind it is never started, so
        // the count is 1.
        Assert.True(slow.IsCompiled);
        Assert.False(later.IsCompiled);
        Assert.Equal(1, run.Compiled);
    }
}
