/*
 * Checks calls from C# into Lua through LuaFunction handles: arguments, typed results, errors,
 * stack balance, and how long a C# function handed to Lua stays alive. The constructor first
 * defines two Lua helpers: Record stores its arguments in the global Seen, which SeenCount and
 * SeenArg read back, and Sum adds them up. A test fetches or builds a handle, calls it, then looks
 * at the result or at Seen. The collection test opens its own state because it chooses the raise
 * mode.
 */
using System.Runtime.CompilerServices;
using Quarl.Lua;
using Xunit;

namespace Quarl.Lua.Tests.Handles;

public sealed class LuaFunctionTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaFunctionTests()
    {
        // Record saves select('#', ...) as n because it counts nil arguments too, while the length
        // of a table with holes is not reliable in Lua.
        _lua.DoString("""
            Seen = nil
            function Record(...) Seen = { n = select('#', ...), ... } end
            function Sum(...) local s = 0 for i = 1, select('#', ...) do s = s + select(i, ...) end return s end
            """);
    }

    public void Dispose() => _lua.Dispose();

    private int SeenCount() => _lua.GetGlobal<int>("Seen.n");
    private double SeenArg(int i) => _lua.DoString<double>($"return Seen[{i}]");

    /// <summary>
    /// Covers exactly the arities written out in the two switches below. A larger number would
    /// match no case in the Call test and would take the eleven-argument arm in the Invoke test, so
    /// extend all three together.
    /// </summary>
    public static TheoryData<int> Counts => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Call_passes_each_argument_separately_in_order(int n)
    {
        using var f = _lua.GetFunction("Record")!;
        // The compiler fixes the number of arguments at each call site, so every arity has to be
        // spelled out; a loop over an array would not exercise them.
        switch (n)
        {
            case 0: f.Call(); break;
            case 1: f.Call(1); break;
            case 2: f.Call(1, 2); break;
            case 3: f.Call(1, 2, 3); break;
            case 4: f.Call(1, 2, 3, 4); break;
            case 5: f.Call(1, 2, 3, 4, 5); break;
            case 6: f.Call(1, 2, 3, 4, 5, 6); break;
            case 7: f.Call(1, 2, 3, 4, 5, 6, 7); break;
            case 8: f.Call(1, 2, 3, 4, 5, 6, 7, 8); break;
            case 9: f.Call(1, 2, 3, 4, 5, 6, 7, 8, 9); break;
            case 10: f.Call(1, 2, 3, 4, 5, 6, 7, 8, 9, 10); break;
            case 11: f.Call(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11); break;
        }
        Assert.Equal(n, SeenCount());
        for (int i = 1; i <= n; i++) Assert.Equal(i, SeenArg(i));
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void Invoke_returns_one_typed_result(int n)
    {
        using var f = _lua.GetFunction("Sum")!;
        // The last type argument is the result type, so n arguments need n + 1 of them.
        int r = n switch
        {
            0 => f.Invoke<int>(),
            1 => f.Invoke<int, int>(1),
            2 => f.Invoke<int, int, int>(1, 2),
            3 => f.Invoke<int, int, int, int>(1, 2, 3),
            4 => f.Invoke<int, int, int, int, int>(1, 2, 3, 4),
            5 => f.Invoke<int, int, int, int, int, int>(1, 2, 3, 4, 5),
            6 => f.Invoke<int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6),
            7 => f.Invoke<int, int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6, 7),
            8 => f.Invoke<int, int, int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6, 7, 8),
            9 => f.Invoke<int, int, int, int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6, 7, 8, 9),
            10 => f.Invoke<int, int, int, int, int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6, 7, 8, 9, 10),
            _ => f.Invoke<int, int, int, int, int, int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11),
        };
        // Sum receives 1 to n, so 4 arguments give 10 and 11 give 66; a lost or repeated argument
        // changes the total.
        Assert.Equal(n * (n + 1) / 2, r);
    }

    [Fact]
    public void Object_array_calls_spread_their_elements_and_collect_every_result()
    {
        using var record = _lua.GetFunction("Record")!;
        // The null sits in the middle so that the count of 4 shows it was passed as nil and not
        // dropped.
        record.CallArgs(1.0, "b", null, true);
        Assert.Equal(4, SeenCount());
        Assert.Equal("b", _lua.DoString<string>("return Seen[2]"));
        using var multi = _lua.DoString<LuaFunction>("return function(a) return a, a * 2, 'x' end");
        // Untyped results hold Lua numbers as double, hence 3.0 and 6.0 for the int argument 3.
        // InvokeArgs below keeps just the first of the three results.
        Assert.Equal(new object?[] { 3.0, 6.0, "x" }, multi.CallAll(3));
        Assert.Equal(9, multi.InvokeArgs<int>(9));
    }

    [Theory]
    [InlineData("return nil", 0)]
    [InlineData("return", 0)]
    [InlineData("return 7.9", 7)]
    public void Missing_results_read_as_the_default_and_numbers_truncate_to_integers(string body, int expected)
    {
        using var f = _lua.DoString<LuaFunction>($"return function() {body} end");
        Assert.Equal(expected, f.Invoke<int>());
    }

    [Fact]
    public void A_result_of_the_wrong_type_is_a_conversion_error()
    {
        using var f = _lua.DoString<LuaFunction>("return function() return {} end");
        Assert.Throws<LuaConversionException>(() => f.Invoke<int>());
        // The state must still be usable after the failed conversion.
        Assert.Equal(0, _lua.DoString<int>("return 0"));
    }

    [Fact]
    public void A_lua_error_reaches_csharp_with_its_position_and_traceback()
    {
        // error stands on the second line of the chunk, so the message must say ctrl.lua:2 and not
        // the line where the function begins.
        using var f = _lua.DoString<LuaFunction>("return function(x)\n  error('bad ' .. x)\nend", "=ctrl.lua");
        var ex = Assert.Throws<LuaScriptException>(() => f.Call("input"));
        Assert.Equal("ctrl.lua:2: bad input", ex.Message);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        // The stack is balanced after the error.
        Assert.Equal(0, Native.LuaApi.lua_gettop(_lua.MainThread));
    }

    [Fact]
    public void Calls_leave_the_stack_as_they_found_it()
    {
        using var f = _lua.GetFunction("Sum")!;
        // Repeated so that even one slot left behind per call would show, as a stack height of
        // 100.
        for (int i = 0; i < 100; i++) f.Invoke<double, double, double>(i, 1);
        Assert.Equal(0, Native.LuaApi.lua_gettop(_lua.MainThread));
    }

    // A C# function made for Lua lives as long as Lua can call it: once its closure is collected,
    // the delegate (and whatever it captured) is let go, while functions Lua still holds keep working.
    [Theory]
    [InlineData(LuaRaiseMode.Fastest)]
    [InlineData(LuaRaiseMode.LuaWrapper)]
    public void A_csharp_function_is_let_go_once_lua_has_collected_it(LuaRaiseMode mode)
    {
        using var lua = new LuaState(raise: mode);
        int kept = 0;
        // The control case: the global Kept keeps this closure reachable, so it must survive the
        // collections that free the others.
        lua.RegisterFunction("Kept", (s, L) => { kept++; return 0; });
        var captured = MakeAndDrop(lua, 200);
        // Lua has to collect first. Only when its closures are gone are the delegates let go, and
        // only then can the .NET collector free the payloads they captured.
        lua.FullGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(captured, w => w.IsAlive);
        lua.DoString("Kept() Kept()");
        Assert.Equal(2, kept);
    }

    /// <summary>
    /// Kept out of line so that no local of the loop lives on in the caller's frame, where it could
    /// keep a payload alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> MakeAndDrop(LuaState lua, int count)
    {
        var weak = new List<WeakReference>();
        for (int i = 0; i < count; i++)
        {
            var payload = new byte[64];
            // The delegate captures payload, so a dead payload proves the delegate was let go.
            // using releases the handle at the end of each pass, which leaves Lua no reference to
            // the closure.
            using var f = lua.CreateFunction((s, L) => { payload[0]++; return 0; });
            f.Call();
            weak.Add(new WeakReference(payload));
        }
        return weak;
    }
}
