/*
 * Checks the life of LuaRef handles: released at once, released with a delay, dropped without
 * release, or outlived by their state; equality and text form are covered too. A delayed release
 * only queues the handle, and FlushDelayedReleases carries it out, so tests flush before they
 * count. ReferenceCount and CountRegistryReferences show whether anything leaked. Tests that close
 * a state open their own, and the others use _lua.
 */
using Quarl.Lua;
using Xunit;

namespace Quarl.Lua.Tests.Handles;

public sealed class LuaRefTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Released_handles_read_as_released_and_refuse_calls()
    {
        var f = _lua.DoString<LuaFunction>("return function() return 1 end");
        Assert.False(f.IsReleased);
        Assert.True(f.Reference >= 1);
        f.Release();
        Assert.True(f.IsReleased);
        // 0 marks a released handle; a live one has a reference of at least 1.
        Assert.Equal(0, f.Reference);
        Assert.False(LuaRef.IsAlive(f));
        Assert.Throws<ObjectDisposedException>(() => f.Invoke<int>());
        // A second release must do nothing, since an owner may release a handle that is already
        // gone.
        f.Release();
        Assert.Equal("released", f.ToString());
    }

    [Fact]
    public void Handles_of_a_closed_state_read_as_released_and_never_touch_it()
    {
        var lua = new LuaState();
        var t = lua.NewTable();
        var f = lua.DoString<LuaFunction>("return print");
        lua.Dispose();
        Assert.True(t.IsReleased);
        Assert.True(f.IsReleased);
        Assert.Equal(0, t.Reference);
        // Once the state is closed, both kinds of release are silently ignored, while reads and
        // calls throw. Cleanup code can therefore run in any order.
        t.Release();
        f.DelayRelease();
        Assert.Throws<ObjectDisposedException>(() => t.Get<int>("x"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // With no state left to compare in, a handle does not even equal itself by value.
        Assert.False(t.ValueEquals(t));
    }

    [Fact]
    public void Equality_by_handle_differs_from_equality_by_value()
    {
        _lua.DoString("Shared = {}");
        // Two fetches of one table give two separate handles, so Equals tells them apart while
        // ValueEquals compares the Lua values behind them.
        using var a = _lua.GetTable("Shared")!;
        using var b = _lua.GetTable("Shared")!;
        using var other = _lua.NewTable();
        Assert.True(a.Equals(a));
        Assert.False(a.Equals(b));
        Assert.True(a.ValueEquals(b));
        Assert.False(a.ValueEquals(other));
    }

    [Fact]
    public void Delayed_release_keeps_the_handle_usable_until_the_flush()
    {
        var f = _lua.DoString<LuaFunction>("return function() return 5 end");
        // This count includes f itself, hence before - 1 after the flush.
        int before = _lua.ReferenceCount;
        f.DelayRelease();
        Assert.False(f.IsReleased);
        Assert.Equal(5, f.Invoke<int>());
        Assert.Equal(1, _lua.DelayedReleaseCount);
        _lua.FlushDelayedReleases();
        Assert.True(f.IsReleased);
        Assert.Equal(before - 1, _lua.ReferenceCount);
    }

    [Fact]
    public void A_handle_released_from_inside_its_own_call_by_delay_survives_the_call()
    {
        LuaFunction? self = null;
        // The lambda reads self only when Lua calls ReleaseMe, by which time the next line has
        // assigned it.
        _lua.RegisterFunction("ReleaseMe", (s, L) => { self!.DelayRelease(); return 0; });
        self = _lua.DoString<LuaFunction>("return function() ReleaseMe() return 'done' end");
        Assert.Equal("done", self.Invoke<string>());
        _lua.FlushDelayedReleases();
        Assert.True(self.IsReleased);
    }

    [Fact]
    public void Creating_and_releasing_100000_handles_leaves_no_reference_behind()
    {
        int heldBefore = LuaState.TotalHeldObjectCount;
        var lua = new LuaState();
        // The binding of the pushed type is the layer's own, made once: count from after it.
        lua.DoString("Held = {}");
        lua.SetGlobal("Held.x", new object());
        int baseline = lua.CountRegistryReferences();
        lua.DoString("T = {} F = function() end");
        for (int i = 0; i < 50_000; i++)
        {
            var t = lua.GetTable("T")!;
            var f = lua.GetFunction("F")!;
            // Even passes release at once and odd ones queue. With a flush every 1000 passes, up
            // to 1000 handles wait at a time, and the last batch is left for the flush after the
            // loops.
            if (i % 2 == 0) { t.Release(); f.Release(); }
            else { t.DelayRelease(); f.DelayRelease(); }
            if (i % 1000 == 0) lua.FlushDelayedReleases();
        }
        // C# objects handed to Lua and dropped there.
        for (int i = 0; i < 10_000; i++) lua.SetGlobal("Held.x", new object());
        lua.FlushDelayedReleases();
        Assert.Equal(0, lua.ReferenceCount);
        Assert.Equal(baseline, lua.CountRegistryReferences());
        // Held.x still refers to the last object pushed. Replaced ones may still await Lua's
        // collector, so only a lower bound holds until the state closes.
        Assert.True(lua.HeldObjectCount >= 1);
        lua.Dispose();
        Assert.Equal(0, lua.ReferenceCount);
        Assert.Equal(0, lua.HeldObjectCount);
        Assert.Equal(heldBefore, LuaState.TotalHeldObjectCount);
    }

    [Fact]
    public void Handles_dropped_without_release_are_freed_at_the_next_flush()
    {
        int baseline = _lua.CountRegistryReferences();
        MakeGarbage(_lua, 1000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers must have finished before this call, because it is the flush that frees
        // the references of the dropped handles.
        _lua.FlushDelayedReleases();
        Assert.Equal(0, _lua.ReferenceCount);
        Assert.Equal(baseline, _lua.CountRegistryReferences());
    }

    /// <summary>
    /// Not inlined, so that the caller's frame cannot keep one of the tables' handles alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage(LuaState lua, int n)
    {
        for (int i = 0; i < n; i++) lua.NewTable();
    }

    [Fact]
    public void Text_form_names_the_lua_type_and_address()
    {
        using var t = _lua.NewTable();
        Assert.Matches("^table: 0x[0-9a-f]+$", t.ToString());
        using var tostr = _lua.GetFunction("tostring")!;
        Assert.Equal(tostr.Invoke<LuaTable, string>(t), t.ToString());
    }
}
