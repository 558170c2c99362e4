using System.Reflection;
using Quarl.Lua;
using Xunit;

namespace Quarl.Lua.Tests.State;

public sealed unsafe class LuaMemoryLimitTests
{
    // The allocator is called by Lua: an exception leaving it would end the process. A block the
    // system cannot give must come back as null, which Lua turns into its memory error.
    [Fact]
    public void A_block_the_system_cannot_give_is_refused_without_an_exception()
    {
        using var lua = new LuaState(memoryLimitBytes: long.MaxValue);
        var allocate = typeof(LuaState).Assembly.GetType("Quarl.Lua.LuaMemory")!
            .GetMethod("Allocate", BindingFlags.NonPublic | BindingFlags.Static)!;
        var fn = (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)allocate.MethodHandle.GetFunctionPointer();
        Assert.True(fn(null, null, 0, nuint.MaxValue / 2) == null);
        void* small = fn(null, null, 0, 64);
        Assert.True(small != null);
        Assert.True(fn(null, small, 64, nuint.MaxValue / 2) == null);
        Assert.True(fn(null, small, 64, 0) == null);
        Assert.Equal(2, lua.DoString<int>("return 1 + 1"));
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e8 do t[i] = i end")]
    [InlineData("local s = 'x' for i = 1, 40 do s = s .. s end")]
    [InlineData("local t = {} for i = 1, 1e7 do t[i] = { i } end")]
    public void A_memory_error_in_lua_is_a_script_exception_and_the_state_recovers(string code)
    {
        using var lua = new LuaState(memoryLimitBytes: 8 << 20);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Equal(Native.LuaApi.LUA_ERRMEM, ex.Status);
        Assert.Equal("not enough memory", ex.Message);
        lua.FullGC();
        Assert.True(lua.MemoryBytes < 8 << 20);
        Assert.Equal(2, lua.DoString<int>("return 1 + 1"));
    }

    [Fact]
    public void A_memory_error_inside_a_lua_pcall_is_caught_by_lua()
    {
        using var lua = new LuaState(memoryLimitBytes: 8 << 20);
        var r = lua.DoString("local ok, e = pcall(function() local t = {} for i = 1, 1e8 do t[i] = i end end) return ok, e");
        Assert.Equal(new object?[] { false, "not enough memory" }, r);
    }

    [Fact]
    public void Csharp_callbacks_are_never_refused_memory_so_no_error_unwinds_them()
    {
        using var lua = new LuaState(memoryLimitBytes: 4 << 20);
        lua.RegisterFunction("BigString", (s, L) => { Marshaling.LuaStack.PushString(L, new string('y', 4 << 20)); return 1; });
        // Fill most of the budget from Lua, then let C# push past the limit.
        lua.DoString("Fill = {} for i = 1, 120000 do Fill[i] = i end");
        Assert.Equal(4 << 20, lua.DoString<int>("Keep = BigString() return #Keep"));
        Assert.True(lua.MemoryBytes > lua.MemoryLimitBytes);
        // Lua code itself is still held to the limit.
        Assert.Throws<LuaScriptException>(() => lua.DoString("local t = {} for i = 1, 1e8 do t[i] = i end"));
    }

    [Theory]
    [InlineData(LuaRaiseMode.Fastest)]
    [InlineData(LuaRaiseMode.LuaWrapper)]
    public void A_csharp_error_is_raised_whole_when_the_state_is_at_its_memory_limit(LuaRaiseMode mode)
    {
        using var lua = new LuaState(memoryLimitBytes: 4 << 20, raise: mode);
        lua.RegisterFunction("Fail", (s, L) => throw new InvalidOperationException(new string('m', 1 << 20)));
        var r = lua.DoString("""
            Fill = {}
            local ok = pcall(function() for i = 1, 1e7 do Fill[i] = i end end)
            local ok2, e = pcall(Fail)
            return ok, ok2, #e
            """, "=full");
        Assert.Equal(false, r[0]);
        Assert.Equal(false, r[1]);
        // Behind a native frame the message is placed while C# runs, outside the limit. The
        // Lua-side wrapper's error() places it in Lua, under the limit, and may be refused memory
        // for it: the call still fails, with a memory error instead of the message.
        double whole = "InvalidOperationException: ".Length + (1 << 20);
        if (lua.RaisesNatively) Assert.Equal(whole, r[2]);
        else Assert.Contains((double)r[2]!, new[] { whole, "not enough memory".Length });
    }
}
