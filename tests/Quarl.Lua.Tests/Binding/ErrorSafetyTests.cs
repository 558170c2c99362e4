using Quarl.Lua;
using Xunit;

namespace Quarl.Lua.Tests.Binding;

public sealed class ErrorSafetyTests
{
    [Fact]
    public void Ten_thousand_callback_exceptions_under_concurrent_collections_are_each_a_lua_error()
    {
        using var lua = new LuaState();
        lua.Binder.Register<Counter>(luaNamespace: "");
        lua.RegisterFunction("Fail", (s, L) => throw new FormatException("bad format " + Native.LuaApi.lua_gettop(L)));
        using var stop = new CancellationTokenSource();
        int collections = 0;
        var collector = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.Collect();
                collections++;
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        collector.Start();
        try
        {
            var r = lua.DoString("""
                local c = Counter.New()
                local methods, plain, finallyCount = 0, 0, 0
                for i = 1, 10000 do
                  local ok, e = pcall(function() c:Throw() end)
                  if not ok and e:find("InvalidOperationException: boom", 1, true) then methods = methods + 1 end
                  local ok2, e2 = pcall(Fail, i)
                  if not ok2 and e2:find("FormatException: bad format 1", 1, true) then plain = plain + 1 end
                end
                return methods, plain
                """, "=stress");
            Assert.Equal(10000.0, r[0]);
            Assert.Equal(10000.0, r[1]);
            Assert.True(Volatile.Read(ref collections) > 0);
        }
        finally
        {
            stop.Cancel();
            collector.Join();
        }
    }

    [Fact]
    public void Nested_lua_errors_travel_through_csharp_frames_with_their_original_message()
    {
        using var lua = new LuaState();
        lua.DoString("function Inner() error('inner failure') end", "=inner");
        lua.RegisterFunction("CallInner", (s, L) =>
        {
            using var f = s.GetFunction("Inner")!;
            f.Call();
            return 0;
        });
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("CallInner()", "=outer"));
        Assert.Equal("outer:1: inner:1: inner failure", ex.Message);
    }

    [Fact]
    public void Delegates_of_released_functions_do_nothing_and_return_the_default()
    {
        var lua = new LuaState();
        var f = lua.DoString<LuaFunction>("return function(x) return x + 1 end");
        var d = Quarl.Lua.Binding.DelegateFactory.Create<Func<int, int>>(f);
        Assert.Equal(3, d(2));
        lua.Dispose();
        Assert.Equal(0, d(2));
    }

    [Fact]
    public void A_lua_error_inside_a_delegate_reaches_the_csharp_caller()
    {
        using var lua = new LuaState();
        using var f = lua.DoString<LuaFunction>("return function() error('from delegate', 0) end");
        var d = Quarl.Lua.Binding.DelegateFactory.Create<Action>(f);
        var ex = Assert.Throws<LuaScriptException>(() => d());
        Assert.Equal("from delegate", ex.Message);
    }
}
