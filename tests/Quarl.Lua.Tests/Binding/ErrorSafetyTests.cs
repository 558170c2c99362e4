/*
 * Verifies that errors crossing between Lua and C# surface as ordinary errors on the other side,
 * without skipping C# frames or leaving the state unusable. Most tests run under both LuaRaiseMode
 * values, since the same script must give the same outcome in each. The finalizer tests share
 * CountPushes, which registers an allocating C# function and counts its entries and exits; equal
 * counts show that no error jumped over its frame. The last tests cover closing a state, including
 * failing and re-entrant Closing handlers, and delegates made from Lua functions.
 */
using Quarl;
using Quarl.Lua;
using Xunit;

namespace Quarl.Lua.Tests.Binding;

public sealed class ErrorSafetyTests
{
    /// <summary>
    /// Raises 30,000 exceptions by three routes, a bound method, a registered function and a
    /// property getter, while another thread keeps forcing collections. An object or delegate that
    /// the raising path needs but does not keep alive would be exposed to collection here.
    /// </summary>
    [Theory]
    [InlineData(LuaRaiseMode.Fastest)]
    [InlineData(LuaRaiseMode.LuaWrapper)]
    public void Ten_thousand_callback_exceptions_under_concurrent_collections_are_each_a_lua_error(LuaRaiseMode mode)
    {
        using var lua = new LuaState(raise: mode);
        lua.Binder.Register<Counter>(luaNamespace: "");
        // pcall(Fail, i) passes one argument, so lua_gettop is 1 and the message ends in "bad
        // format 1" on each pass.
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
            // The anchored patterns also check the position prefix: c:Throw() stands on the
            // chunk's fourth line and c.Broken on its eighth. Fail is called by pcall directly,
            // with no Lua code of the chunk as its caller, so its text is searched for without a
            // position.
            var r = lua.DoString("""
                local c = Counter.New()
                local methods, plain, props = 0, 0, 0
                for i = 1, 10000 do
                  local ok, e = pcall(function() c:Throw() end)
                  if not ok and e:find("^stress:4: InvalidOperationException: boom") then methods = methods + 1 end
                  local ok2, e2 = pcall(Fail, i)
                  if not ok2 and e2:find("FormatException: bad format 1", 1, true) then plain = plain + 1 end
                  local ok3, e3 = pcall(function() return c.Broken end)
                  if not ok3 and e3:find("^stress:8: InvalidOperationException: no value") then props = props + 1 end
                end
                return methods, plain, props
                """, "=stress");
            Assert.Equal(10000.0, r[0]);
            Assert.Equal(10000.0, r[1]);
            Assert.Equal(10000.0, r[2]);
            // Without at least one collection during the loop the counts above would say nothing
            // about concurrency.
            Assert.True(Volatile.Read(ref collections) > 0);
        }
        finally
        {
            // Runs even when an assertion fails. Joining before the method ends matters because
            // the thread reads the token source, which is disposed on the way out.
            stop.Cancel();
            collector.Join();
        }
    }

    [Theory]
    [InlineData(LuaRaiseMode.Fastest)]
    [InlineData(LuaRaiseMode.LuaWrapper)]
    public void Nested_lua_errors_travel_through_csharp_frames_with_their_original_message(LuaRaiseMode mode)
    {
        using var lua = new LuaState(raise: mode);
        lua.DoString("function Inner() error('inner failure') end", "=inner");
        // The inner error leaves f.Call() as a C# exception, passes through this callback's frame,
        // where the using still disposes the function, and becomes a Lua error again for the outer
        // chunk.
        lua.RegisterFunction("CallInner", (s, L) =>
        {
            using var f = s.GetFunction("Inner")!;
            f.Call();
            return 0;
        });
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("CallInner()", "=outer"));
        // Each Lua level adds its own position once: error() supplies "inner:1:", and the way back
        // into the outer chunk puts "outer:1:" in front. No exception type name is added for an
        // error that began in Lua.
        Assert.Equal("outer:1: inner:1: inner failure", ex.Message);
    }

    /// <summary>
    /// The first resume stops at the yield and returns 2; the second runs into c:Throw(). Only the
    /// coroutine ends, with status "dead", while the main chunk goes on and still reads c.Value.
    /// </summary>
    [Theory]
    [InlineData(LuaRaiseMode.Fastest)]
    [InlineData(LuaRaiseMode.LuaWrapper)]
    public void A_csharp_error_inside_a_coroutine_ends_the_coroutine_only(LuaRaiseMode mode)
    {
        using var lua = new LuaState(raise: mode);
        lua.Binder.Register<Counter>(luaNamespace: "");
        var r = lua.DoString("""
            local c = Counter.New(2)
            local co = coroutine.create(function()
              coroutine.yield(c.Value)
              c:Throw()
            end)
            local ok1, v = coroutine.resume(co)
            local ok2, e = coroutine.resume(co)
            return ok1, v, ok2, e, coroutine.status(co), c.Value
            """, "=co");
        Assert.Equal(new object?[] { true, 2.0, false, "co:4: InvalidOperationException: boom", "dead", 2.0 }, r);
    }

    // A C# function is a C function behind a native frame and a Lua function behind a wrapper; as the
    // body of a coroutine both modes take it alike.
    [Theory]
    [InlineData("local co = coroutine.create(c.Add) return coroutine.resume(co, c, 1, 2)", "true|3")]
    [InlineData("return coroutine.wrap(c.Add)(c, 1, 2)", "3")]
    [InlineData("local co = coroutine.create(Counter.Make) local ok, o = coroutine.resume(co, 5) return ok, o.Value", "true|5")]
    [InlineData("local co = coroutine.create(c.Throw) return coroutine.resume(co, c)", "false|InvalidOperationException: boom")]
    [InlineData("local co = coroutine.create(function(x) return coroutine.yield(x + 1) end) local _, y = coroutine.resume(co, 1) return y, coroutine.resume(co, 7)", "2|true|7")]
    [InlineData("local ok, e = pcall(function() local co = coroutine.create(42) end) return ok, e", "false|co:1: bad argument #1 to 'create' (Lua function expected)")]
    [InlineData("local ok, e = pcall(coroutine.wrap) return ok, e:match('%(Lua function expected%)')", "false|(Lua function expected)")]
    public void A_csharp_function_is_the_body_of_a_coroutine_alike_in_both_modes(string code, string expected)
    {
        // Both modes are held to the one expected string of the row, so any difference between
        // them fails the test.
        foreach (var mode in new[] { LuaRaiseMode.Fastest, LuaRaiseMode.LuaWrapper })
        {
            using var lua = new LuaState(raise: mode);
            lua.Binder.Register<Counter>(luaNamespace: "");
            // The prefix is joined on the same line, which keeps the row's code at "co:1:" as the
            // expected error text requires.
            var results = lua.DoString("local c = Counter.New(1) " + code, "=co");
            // Flattens the results for comparison: booleans in Lua's lower case, numbers in the
            // invariant culture. The results true and 3.0 thus become "true|3".
            Assert.Equal(expected, string.Join("|", results.Select(r => r is bool b ? (b ? "true" : "false") : Convert.ToString(r, System.Globalization.CultureInfo.InvariantCulture))));
        }
    }

    /// <summary>
    /// A null errorStart means the call must finish without an error, whatever value it returns.
    /// The one row with a text passes a number as the object and must get a Lua error, not a crash.
    /// </summary>
    [Theory]
    [InlineData("getmetatable(Counter.New()).__index(1, 'Value')", "case:1: NullReferenceException:")]
    [InlineData("getmetatable(Counter.New()).__index()", null)]
    [InlineData("getmetatable(Counter.New()).__index(Counter.New(), nil)", null)]
    [InlineData("getmetatable(Counter.New()).__index(Counter.New(), 'Value', 1, 2)", null)]
    public void The_index_metamethod_called_directly_with_odd_arguments_is_safe(string call, string? errorStart)
    {
        foreach (var mode in new[] { LuaRaiseMode.Fastest, LuaRaiseMode.LuaWrapper })
        {
            using var lua = new LuaState(raise: mode);
            lua.Binder.Register<Counter>(luaNamespace: "");
            if (errorStart is null)
            {
                // Here the absence of an exception is the whole check.
                lua.DoString("local v = " + call, "=case");
                continue;
            }
            var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("local v = " + call, "=case"));
            Assert.StartsWith(errorStart, ex.Message);
        }
    }

    // A finalizer runs inside whatever allocation triggers the collection step, C# pushes included;
    // an error raised there must neither unwind the C# frame nor end the Lua call. However the
    // finalizer reaches the metatable (assigned again, a callable table), it runs protected.
    [Theory]
    [InlineData(LuaRaiseMode.Fastest, "getmetatable(p).__gc = fin")]
    [InlineData(LuaRaiseMode.LuaWrapper, "getmetatable(p).__gc = fin")]
    [InlineData(LuaRaiseMode.Fastest, "local m = getmetatable(p) m.__gc = function() end m.__gc = fin")]
    [InlineData(LuaRaiseMode.LuaWrapper, "local m = getmetatable(p) m.__gc = function() end m.__gc = fin")]
    [InlineData(LuaRaiseMode.Fastest, "getmetatable(p).__gc = setmetatable({}, { __call = fin })")]
    [InlineData(LuaRaiseMode.LuaWrapper, "getmetatable(p).__gc = setmetatable({}, { __call = fin })")]
    public void Errors_of_lua_finalizers_are_logged_and_never_unwind_csharp(LuaRaiseMode mode, string assign)
    {
        // Creates 200 proxies whose finalizers all raise, then lets 400 C# calls allocate so that
        // collection steps, and with them finalizers, can run in the middle of a push. The chunk
        // must still finish, each finalizer must run once, and each error must be logged once.
        using var lua = new LuaState(raise: mode);
        var (entered, left) = CountPushes(lua);
        var lines = new List<string>();
        // The same lock guards the later read of the list, so a message logged from another thread
        // cannot disturb it.
        void Listen(LogLevel level, string text) { if (level == LogLevel.Error) lock (lines) lines.Add(text); }
        EngineLog.Message += Listen;
        try
        {
            // With two dollar signs only double braces are filled in, so the single braces of Lua
            // tables pass through unchanged.
            var r = lua.DoString($$"""
                local finalized = 0
                for i = 1, 200 do
                  local p = newproxy(true)
                  local fin = function() finalized = finalized + 1 error("finalizer " .. i) end
                  {{assign}}
                end
                for i = 1, 400 do Push() end
                collectgarbage("collect")
                return finalized
                """, "=gc");
            // The final full collection picks up the proxies that the allocation steps had not
            // reached, which makes the count exact.
            Assert.Equal(200.0, r[0]);
        }
        finally { EngineLog.Message -= Listen; }
        Assert.Equal(400, entered());
        // left is raised in a finally block, which a native jump over the C# frame would skip; 400
        // entries with fewer exits would reveal one.
        Assert.Equal(400, left());
        lock (lines)
        {
            Assert.Equal(200, lines.Count(l => l.StartsWith("[LuaState] error in a Lua finalizer, ignored: gc:4: finalizer ")));
        }
    }

    // Writes that go around the metatable's assignment (rawset, dropping its guard) cannot make a
    // finalizer that raises inside a C# push.
    [Theory]
    [InlineData(LuaRaiseMode.Fastest, "rawset(getmetatable(p), '__gc', fin)")]
    [InlineData(LuaRaiseMode.LuaWrapper, "rawset(getmetatable(p), '__gc', fin)")]
    [InlineData(LuaRaiseMode.Fastest, "local m = getmetatable(p) pcall(setmetatable, m, nil) m.__gc = fin")]
    [InlineData(LuaRaiseMode.LuaWrapper, "local m = getmetatable(p) pcall(setmetatable, m, nil) m.__gc = fin")]
    [InlineData(LuaRaiseMode.Fastest, "getmetatable(p).__gc = 42")]
    public void Finalizers_stored_around_the_guard_never_raise_over_csharp(LuaRaiseMode mode, string assign)
    {
        // Only completion and balanced pushes are checked. Whether such a finalizer runs, or its
        // error is logged, is left open here, unlike for finalizers that are assigned normally.
        using var lua = new LuaState(raise: mode);
        var (entered, left) = CountPushes(lua);
        // In the rows that try to remove the guard, pcall absorbs a refusal, so the assignment
        // after it is carried out either way.
        var r = lua.DoString($$"""
            for i = 1, 200 do
              local p = newproxy(true)
              local fin = function() error("finalizer " .. i) end
              {{assign}}
            end
            for i = 1, 400 do Push() end
            collectgarbage("collect")
            return "done"
            """, "=gc");
        Assert.Equal("done", r[0]);
        Assert.Equal(400, entered());
        Assert.Equal(400, left());
    }

    // The metatables of bound objects, and the debug library's access to metatables, never give a
    // userdata a finalizer that raises inside a C# push. Refused attempts fail as Lua errors; the rest
    // end up protected. Either way the objects' own finalizer still runs.
    [Theory]
    [InlineData("getmetatable(c).__gc = fin", true)]
    [InlineData("getmetatable(c).__index = nil", true)]
    [InlineData("debug.getmetatable(c).__gc = fin", true)]
    [InlineData("debug.setmetatable(c, { __gc = fin })", true)]
    [InlineData("debug.setmetatable(c, nil)", true)]
    [InlineData("debug.getmetatable(getmetatable(c)).__index.__gc = fin", true)]
    [InlineData("debug.setmetatable(newproxy(), { __gc = fin })", true)]
    [InlineData("debug.setmetatable(newproxy(true), { __gc = fin })", true)]
    [InlineData("rawset(getmetatable(c), '__gc', fin)", false)]
    [InlineData("debug.getmetatable(newproxy(true)).__gc = fin", false)]
    public void Bound_and_debug_metatables_give_no_finalizer_that_raises_over_csharp(string assign, bool refused)
    {
        // Each row tries one way of giving an object or proxy a raising finalizer, in both modes.
        // The pcall in the chunk turns a refusal into a count, and the allocating pushes then give
        // any finalizer that slipped through the chance to raise.
        foreach (var mode in new[] { LuaRaiseMode.Fastest, LuaRaiseMode.LuaWrapper })
        {
            using var lua = new LuaState(raise: mode);
            lua.Binder.Register<Counter>(luaNamespace: "");
            var (entered, left) = CountPushes(lua);
            var r = lua.DoString($$"""
                local failed = 0
                for i = 1, 200 do
                  local c = Counter.New(i)
                  local fin = function() error("finalizer " .. i) end
                  local ok = pcall(function() {{assign}} end)
                  if not ok then failed = failed + 1 end
                end
                for i = 1, 400 do Push() end
                collectgarbage("collect")
                return failed, getmetatable(Counter.New()).__name
                """, "=gc");
            // All 200 attempts must agree: 200 failures for a refused form, none for an accepted
            // one.
            Assert.Equal(refused ? 200.0 : 0.0, r[0]);
            // A fresh object still finds its type name, so the attempts have not damaged the
            // shared metatable.
            Assert.Equal("Counter", r[1]);
            Assert.Equal(400, entered());
            Assert.Equal(400, left());
            lua.FullGC();
            // A full collection must bring the held count to zero, which happens only if the bound
            // objects' own finalizer still releases them.
            Assert.Equal(0, lua.HeldObjectCount);
        }
    }

    // A C# function whose pushes allocate enough to step the collector (every string is new to Lua,
    // so each push allocates); counts its entries and exits.
    private static (Func<int> entered, Func<int> left) CountPushes(LuaState lua)
    {
        // The counters are captured by the callback and by the two returned functions, so a caller
        // reads the current values after the script has run and not a copy taken here.
        int entered = 0, left = 0, pushed = 0;
        lua.RegisterFunction("Push", (s, L) =>
        {
            entered++;
            try
            {
                for (int i = 0; i < 500; i++)
                {
                    // pushed runs on across calls, so 400 calls create "garbage 0" to "garbage
                    // 199999" without a repeat. Popping at once keeps the stack from growing by
                    // 500 slots a call.
                    Marshaling.LuaStack.PushString(L, "garbage " + pushed++);
                    Native.LuaApi.lua_pop(L, 1);
                }
                return 0;
            }
            finally { left++; }
        });
        return (() => entered, () => left);
    }

    // A conversion that fails half way through a table leaves the stack as it found it.
    [Theory]
    [InlineData("{a = 1, b = 'x'}", typeof(Dictionary<string, int>))]
    [InlineData("{1, 'x'}", typeof(int[]))]
    [InlineData("{1, 'x'}", typeof(List<int>))]
    public void A_failed_table_conversion_leaves_the_stack_balanced(string table, Type target)
    {
        // In each row one value converts before 'x' fails, so the conversion stops with its
        // iteration state still on the stack. The callback measures the height before and after
        // and returns the difference, which must be 0.
        using var lua = new LuaState();
        lua.RegisterFunction("HeightAfter", (s, L) =>
        {
            int before = Native.LuaApi.lua_gettop(L);
            // If no exception came, the failed assertion would itself leave the callback as a Lua
            // error and fail the DoString call.
            Assert.Throws<LuaConversionException>(() => Marshaling.LuaMarshal.ToObject(s, L, 1, target));
            Native.LuaApi.lua_pushnumber(L, Native.LuaApi.lua_gettop(L) - before);
            return 1;
        });
        Assert.Equal(0, lua.DoString<int>("return HeightAfter(" + table + ")"));
    }

    // A Closing handler that fails must not keep the state (and every object it holds) open.
    [Fact]
    public void A_failing_closing_handler_still_closes_the_state()
    {
        // Held without using, because Dispose is expected to throw and is called explicitly below.
        var lua = new LuaState();
        lua.Binder.Register<Counter>(luaNamespace: "");
        lua.DoString("Kept = Counter.New(1)");
        lua.Closing += _ => throw new InvalidOperationException("handler failed");
        Assert.Equal(1, lua.HeldObjectCount);
        // The handler's exception reaches the caller only after the state has been closed and its
        // objects released, as the next checks show.
        var ex = Assert.Throws<InvalidOperationException>(lua.Dispose);
        Assert.Equal("handler failed", ex.Message);
        Assert.True(lua.IsClosed);
        Assert.Equal(0, lua.HeldObjectCount);
        // Disposing again after the failed close must return quietly and not run the handler a
        // second time.
        lua.Dispose();
    }

    // Closing the state again from a Closing handler, directly or from Lua it runs, closes it once.
    [Fact]
    public void A_closing_handler_that_closes_the_state_again_runs_once()
    {
        var lua = new LuaState();
        int calls = 0;
        lua.RegisterFunction("CloseAgain", (s, L) => { s.Dispose(); return 0; });
        // The nested Dispose must neither re-enter this handler nor close the state at once, since
        // the DoString after it still has to run Lua.
        lua.Closing += s =>
        {
            calls++;
            s.Dispose();
            s.DoString("CloseAgain()");
        };
        lua.Dispose();
        Assert.Equal(1, calls);
        Assert.True(lua.IsClosed);
    }

    /// <summary>
    /// While the state is open, the delegate calls Lua and 2 becomes 3. Once the state is gone the
    /// same delegate must not throw or touch it, and returns default(int), which is 0.
    /// </summary>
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
        // Level 0 tells error() to add no position, so the message can be compared whole.
        using var f = lua.DoString<LuaFunction>("return function() error('from delegate', 0) end");
        var d = Quarl.Lua.Binding.DelegateFactory.Create<Action>(f);
        var ex = Assert.Throws<LuaScriptException>(() => d());
        Assert.Equal("from delegate", ex.Message);
    }
}
