/*
 * Runs Lua snippets against C# types registered with a state's binder and checks the values, error
 * texts and handle counts that come back. The abstract class holds the shared cases; two sealed
 * subclasses inherit them and pass a raise mode to its constructor, so one expectation serves both
 * modes unless a case reads _mode. The constructor opens a state and registers the fixture types
 * before the test body runs, and Dispose closes that state afterwards. Static members of Counter
 * outlive a single state, so a test that relies on one sets or checks it itself. Tests that watch
 * a state close open a second one beside the inherited one.
 */
using Quarl.Lua;
using Xunit;

namespace Quarl.Lua.Tests.Binding;

// Every case runs against both ways of raising C# errors in Lua: behind native frames and through
// Lua-side wrappers.
public sealed class LuaBindingTestsNativeRaise() : LuaBindingTests(LuaRaiseMode.Fastest)
{
    // The frames are written for x86-64 Linux; there they must work (a silent fallback would hide a fault).
    [Fact]
    public void Native_frames_are_used_wherever_they_are_written_for() =>
        Assert.Equal(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64
            && Environment.GetEnvironmentVariable("QUARL_LUA_RAISE") != "lua", Lua.RaisesNatively);
}

public sealed class LuaBindingTestsLuaWrapper() : LuaBindingTests(LuaRaiseMode.LuaWrapper)
{
    /// <summary>
    /// Unlike the Fastest test, this expectation depends on neither the platform nor
    /// QUARL_LUA_RAISE: asking for LuaWrapper must be enough by itself.
    /// </summary>
    [Fact]
    public void The_wrapper_mode_uses_no_native_frames() => Assert.False(Lua.RaisesNatively);
}

/// <summary>
/// xUnit skips an abstract class, so these cases run once per subclass. It also builds a new
/// instance for each case, which gives each one a new state and keeps globals set by one snippet
/// from reaching another.
/// </summary>
public abstract class LuaBindingTests : IDisposable
{
    private readonly LuaState _lua;
    /// <summary>
    /// Kept because the message for a missing argument differs by mode; the fixed-arity test picks
    /// its expected text from it.
    /// </summary>
    private readonly LuaRaiseMode _mode;

    protected LuaState Lua => _lua;

    protected LuaBindingTests(LuaRaiseMode mode)
    {
        _mode = mode;
        _lua = new LuaState(raise: mode);
        var b = _lua.Binder;
        // An empty namespace puts the class table straight into the globals, so snippets can write
        // Counter or Point. Prop is registered without one and is found under QuarlEngine instead,
        // as the namespace test checks.
        b.Register<Counter>(luaNamespace: "");
        b.Register<Mood>(luaNamespace: "");
        b.Register(typeof(MathHelpers), luaNamespace: "");
        b.Register<BaseThing>(luaNamespace: "");
        // Error texts use the Lua name given here, so a failed assignment reads "cannot set 'Nope'
        // on Derived" and not DerivedThing.
        b.Register<DerivedThing>("Derived", "");
        b.Register<IShape>(luaNamespace: "");
        b.Register<Point>(luaNamespace: "");
        b.Register<Prop>();
        // Extension methods are called with ':' like the type's own methods:
        // Counter.New(2):Scaled(5) gives 10.
        b.RegisterExtensions(typeof(CounterExtensions));
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_state_parameter_is_filled_with_the_calling_state_and_not_counted_as_an_argument()
    {
        // The expected "same" rests on this static holding the state that makes the call, so it
        // must be set before the snippet runs.
        Counter.LastState = _lua;
        Assert.Equal("same 3", _lua.DoString<string>("return Counter.StateName(3)"));
        // The number is the first and only argument Lua owes (the wrapper names it, the native frame counts it).
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return Counter.StateName()"));
        Assert.True(e.Message.Contains("takes 1 argument(s), got 0") || e.Message.Contains("argument #1: number expected"), e.Message);
    }


    /// <summary>
    /// Unknown names read differently by type: on Derived they give nil, while on Counter they give
    /// "none", the same text as the unset index c[3]. Keep that in mind when adding a case for a
    /// missing member.
    /// </summary>
    [Theory]
    // constructors, properties, fields, constants, statics
    [InlineData("Counter.New(3).Value", "3")]
    [InlineData("Counter(4).Value", "4")]
    [InlineData("(function() local c = Counter.New() c.Value = 9 return c.Value end)()", "9")]
    [InlineData("Counter.New().Name", "counter")]
    [InlineData("(function() local c = Counter.New() c.Name = 'n' return c.Name end)()", "n")]
    [InlineData("Counter.MaxValue", "100")]
    [InlineData("Counter.Make(7).Value", "7")]
    [InlineData("(function() Counter.Shared = 5 return Counter.Shared end)()", "5")]
    [InlineData("Derived.New().Missing", "nil")]
    [InlineData("Counter.New().Missing", "none")]
    // overloads, optional, params, out and ref
    [InlineData("Counter.New():Add(2, 3.5)", "5.5")]
    [InlineData("Counter.New():Describe(1)", "int 1")]
    [InlineData("Counter.New():Describe('s')", "string s")]
    [InlineData("Counter.New():Describe(Counter.New())", "object Counter")]
    [InlineData("Counter.New():Describe(true)", "object Boolean")]
    [InlineData("Counter.New():Pick(2)", "int")]
    [InlineData("Counter.New():Pick('2')", "string")]
    [InlineData("Counter.New():Optional(1)", "6")]
    [InlineData("Counter.New():Optional(1, 2)", "3")]
    [InlineData("Counter.New():Sum()", "0")]
    [InlineData("Counter.New():Sum(1, 2, 3)", "6")]
    [InlineData("(function() local ok, v = Counter.New():TryParse('12') return tostring(ok) .. ' ' .. v end)()", "true 12")]
    [InlineData("(function() local ok, v = Counter.New():TryParse('x') return tostring(ok) .. ' ' .. v end)()", "false 0")]
    [InlineData("(function() local a, b = Counter.New():Swap(1, 2) return a .. ',' .. b end)()", "2,1")]
    // a LuaState parameter is the calling state, and Lua leaves it out
    [InlineData("(function() local t = Counter.New(4):Snapshot('now') return t.label .. t.value end)()", "now4")]
    // indexers
    [InlineData("(function() local c = Counter.New() c[2] = 'x' return c[2] .. c[3] end)()", "xnone")]
    [InlineData("(function() local c = Counter.New() c['key'] = 'v' return c['key'] end)()", "v")]
    // enums
    [InlineData("Mood.Angry", "5")]
    [InlineData("Counter.New():MoodOf(Mood.Calm)", "1")]
    [InlineData("Counter.New():MoodOf('Angry')", "5")]
    // inheritance, interfaces, structs, static classes, extension methods
    [InlineData("Derived.New():BaseMethod()", "base")]
    [InlineData("Derived.New().BaseValue", "11")]
    [InlineData("Derived.New():Kind()", "derived kind")]
    [InlineData("Derived.Create():Area()", "4")]
    [InlineData("Derived.Unregistered():Kind()", "derived kind")]
    [InlineData("Derived.Unregistered().OnlyHere", "nil")]
    [InlineData("Point.New(3, 4):Length()", "5")]
    [InlineData("Point.New().X", "0")]
    [InlineData("Counter.New(2):Doubled()", "4")]
    [InlineData("Counter.New(2):Scaled(5)", "10")]
    [InlineData("MathHelpers.Twice(4)", "8")]
    [InlineData("math.floor(MathHelpers.Pi * 100)", "314")]
    // delegates from Lua functions
    [InlineData("Counter.New():Apply(function(x) return x * 10 end, 4)", "40")]
    [InlineData("Counter.New():Transform(function(s) return s .. '!' end, 'hi')", "hi!")]
    // byte[], collections, type objects
    [InlineData("Counter.New():Bytes()", "abc")]
    [InlineData("Counter.New():ByteCount('hello')", "5")]
    [InlineData("Counter.New().Items[0]", "7")]
    [InlineData("Counter.New():Numbers()[2]", "6")]
    [InlineData("Counter.New().Tripler:Invoke(4)", "12")]
    [InlineData("Counter.New():Numbers().Length", "3")]
    [InlineData("(function() local got Counter.New():Run(function(s) got = s end) return got end)()", "ran")]
    [InlineData("(function() local p = Point.New(1, 2) p.X = 5 return p.X end)()", "5")]
    [InlineData("Counter.New().Items.Count", "3")]
    [InlineData("Counter.New().Map['two']", "2")]
    [InlineData("Counter.New():SumList({1, 2, 3})", "6")]
    [InlineData("Counter.New():SumArray({1, 2, 3})", "6")]
    [InlineData("Counter.New():CountMap({a = 1, b = 2})", "3")]
    [InlineData("Counter.New():TypeName(Counter)", "Counter")]
    [InlineData("typeof(Counter).Name", "Counter")]
    [InlineData("typeof('Counter').Name", "Counter")]
    // value types as tables
    [InlineData("Counter.New():EchoV2(QuarlEngine.Vector2.New(1, 2)).y", "2")]
    [InlineData("tostring(Counter.New():EchoV3(QuarlEngine.Vector3.New(1, 2, 3)))", "Vector3(1, 2, 3)")]
    [InlineData("Counter.New():EchoV3({x = 1, y = 2, z = 3}).z", "3")]
    [InlineData("Counter.New():EchoV4(QuarlEngine.Vector4.New(1, 2, 3, 4)).w", "4")]
    [InlineData("Counter.New():EchoQuat(QuarlEngine.Quaternion.Identity()).w", "1")]
    [InlineData("Counter.New():EchoColor(QuarlEngine.Color.New(1, 0.5, 0)).a", "1")]
    [InlineData("Counter.New():EchoColor(QuarlEngine.Color.New(1, 0.5, 0, 0.25)).g", "0.5")]
    [InlineData("Counter.New():EchoRect(QuarlEngine.Rect.New(1, 2, 3, 4)).width", "3")]
    [InlineData("(QuarlEngine.Vector3.New(1, 2, 3) + QuarlEngine.Vector3.New(1, 1, 1)).y", "3")]
    // identity and equality
    [InlineData("(function() local c = Counter.New() return rawequal(c:Self(), c) end)()", "true")]
    [InlineData("Counter.New(1) == Counter.New(1)", "false")]
    [InlineData("tostring(Counter.New(6))", "Counter(6)")]
    public void Lua_reaches_bound_members(string expression, string expected)
    {
        // The text is pasted inside tostring(...), so a case must be one expression; those that
        // need statements wrap them in a function called on the spot. Only the first result would
        // show, which is why the out and ref cases join theirs: Swap(1, 2) becomes "2,1".
        Assert.Equal(expected, _lua.DoString<string>("return tostring(" + expression + ")"));
    }

    /// <summary>
    /// Conversion errors number the arguments as Lua passes them, with the object first. So 'x' in
    /// c:Add('x', 1) is #2, in the static Counter.Make('x') it is #1, and in an assignment to Value
    /// it is #3, after the object and the key. The "takes ... got" messages leave the object out:
    /// Optional() called with ':' got 0.
    /// </summary>
    [Theory]
    [InlineData("Counter.New():Throw()", "case:1: InvalidOperationException: boom")]
    [InlineData("Counter.New():Add('x', 1)", "case:1: LuaConversionException: argument #2: number expected, got string")]
    [InlineData("Counter.New():Optional()", "case:1: Counter.Optional takes 1 to 2 argument(s), got 0")]
    [InlineData("Counter.New():Optional(1, 2, 3)", "case:1: Counter.Optional takes 1 to 2 argument(s), got 3")]
    [InlineData("Counter.New().Add(1, 2)", "case:1: Counter.Add needs an object: call it with ':'")]
    [InlineData("Counter.New():Pick(true)", "case:1: no overload of Counter.Pick takes (userdata, boolean)")]
    [InlineData("Derived.New().Nope = 1", "case:1: cannot set 'Nope' on Derived")]
    [InlineData("Counter.New().ReadOnly = 1", "case:1: 'ReadOnly' of Counter is read-only")]
    [InlineData("Counter.MaxValue2 = Counter.Missing.x", "case:1: attempt to index field 'Missing'")]
    [InlineData("local a, b = Counter.New():Swap('x', 2)", "case:1: LuaConversionException: argument #2: number expected, got string")]
    [InlineData("Counter.New().Items[5] = 1", "case:1: ArgumentOutOfRangeException:")]
    [InlineData("local v = Counter.New().Broken", "case:1: InvalidOperationException: no value")]
    [InlineData("local v = Counter.StaticBroken", "case:1: NotSupportedException: static failure")]
    [InlineData("Counter.New().Value = 'text'", "case:1: LuaConversionException: argument #3: number expected, got string")]
    [InlineData("Counter.Make('x')", "case:1: LuaConversionException: argument #1: number expected, got string")]
    [InlineData("local c = Counter.New() c:Apply(function() error('in delegate', 0) end, 1)", "case:1: in delegate")]
    public void Failures_in_csharp_are_lua_errors_at_the_calling_line(string statement, string expectedStart)
    {
        // Lua takes a chunk name that starts with '=' literally, so positions read "case:1:". The
        // statements are one line long, which makes 1 the calling line throughout.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(statement, "=case"));
        // Only the start is compared, since some cases name just the exception type and leave the
        // rest of its message open.
        Assert.StartsWith(expectedStart, ex.Message);
        // A failed call must leave nothing on the main stack; otherwise values would pile up there
        // with each error that is caught.
        Assert.Equal(0, Native.LuaApi.lua_gettop(_lua.MainThread));
    }

    [Fact]
    public void Too_few_arguments_to_a_fixed_arity_method_are_an_error_at_the_calling_line()
    {
        // The fixed-arity wrapper passes the missing argument as nil; the native frame sees the count.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("\nCounter.New():Add(1)", "=case"));
        // The two texts count differently. In the conversion message the object is #1 and the
        // value 1 is #2, so the missing one is #3; the arity message looks only at what follows
        // the object and reports 1 of 2.
        Assert.StartsWith(_mode == LuaRaiseMode.LuaWrapper && !_lua.RaisesNatively
            ? "case:2: LuaConversionException: argument #3: number expected, got nil"
            : "case:2: Counter.Add takes 2 argument(s), got 1", ex.Message);
    }

    [Fact]
    public void A_csharp_error_can_be_caught_by_lua_pcall()
    {
        // pcall stops the error inside Lua, so DoString returns normally with two results: false
        // and the message. The message arrives as a plain string that already carries the position
        // of the call.
        var r = _lua.DoString("local ok, e = pcall(function() Counter.New():Throw() end) return ok, e", "=p");
        Assert.Equal(false, r[0]);
        Assert.Equal("p:1: InvalidOperationException: boom", r[1]);
    }

    [Fact]
    public void Events_take_lua_functions_and_release_them_on_removal()
    {
        var c = new Counter();
        _lua.SetGlobal("C", c);
        // Read after C is set, so the later comparison sees only what the subscription takes and
        // gives back.
        int refs = _lua.ReferenceCount;
        // Handler stays in a global so that remove_Changed can be given the very function
        // add_Changed took; a second function literal would be a different Lua value.
        _lua.DoString("Got = 0 Handler = function(v) Got = Got + v end C:add_Changed(Handler)");
        Assert.Equal(1, c.ChangedHandlerCount);
        Assert.Equal(1, _lua.Binder.EventSubscriptionCount);
        c.Raise(5);
        c.Raise(2);
        Assert.Equal(7, _lua.GetGlobal<int>("Got"));
        _lua.DoString("C:remove_Changed(Handler)");
        Assert.Equal(0, c.ChangedHandlerCount);
        Assert.Equal(0, _lua.Binder.EventSubscriptionCount);
        Assert.Equal(refs, _lua.ReferenceCount);
        // A handler that was still attached would bring Got to 107.
        c.Raise(100);
        Assert.Equal(7, _lua.GetGlobal<int>("Got"));
    }

    [Fact]
    public void A_subscription_the_event_refuses_keeps_no_handle()
    {
        _lua.Binder.Register<Gate>(luaNamespace: "");
        _lua.SetGlobal("G", new Gate());
        int refs = _lua.ReferenceCount;
        // The event's add throws here. Both counts must then equal their values from before the
        // call, or each refused subscription would pin its Lua function for the life of the state.
        var r = _lua.DoString("local ok, e = pcall(function() G:add_Opened(function() end) end) return ok, e", "=ev");
        Assert.Equal(false, r[0]);
        Assert.Equal("ev:1: InvalidOperationException: the gate is locked", r[1]);
        Assert.Equal(0, _lua.Binder.EventSubscriptionCount);
        Assert.Equal(refs, _lua.ReferenceCount);
    }

    // A string overload must not lose to an enum one for text that names no member.
    [Theory]
    [InlineData("G:Label('hello')", "text hello")]
    [InlineData("G:Label('Angry')", "mood Angry")]
    [InlineData("G:Label(Mood.Calm)", "mood Calm")]
    // Numeric text converts as the number it reads as: integers truncate, as numbers do.
    [InlineData("Gate.Small(2.5)", "short 2")]
    [InlineData("Gate.Small('3.5')", "short 3")]
    [InlineData("Gate.Small('-3.5')", "short -3")]
    [InlineData("Gate.Maybe(3.5)", "int? 3")]
    [InlineData("Gate.Maybe('3.5')", "int? 3")]
    [InlineData("Gate.Whole('3.5')", "int 3")]
    public void Text_arguments_pick_and_convert_like_their_values(string expression, string expected)
    {
        _lua.Binder.Register<Gate>(luaNamespace: "");
        _lua.SetGlobal("G", new Gate());
        // No tostring is needed as the results are already text, naming the overload that ran and
        // the value it received. 'Angry' names a Mood member and goes to the enum overload,
        // 'hello' names none and goes to the string one. Truncation is towards zero: '-3.5'
        // arrives as -3, not -4.
        Assert.Equal(expected, _lua.DoString<string>("return " + expression));
    }

    [Fact]
    public void Static_events_and_handlers_left_at_close_are_removed()
    {
        // A state of its own, since the test has to close it and then look at what is left on the
        // static event.
        var lua = new LuaState();
        lua.Binder.Register<Counter>(luaNamespace: "");
        lua.DoString("Pings = 0 Counter.add_Pinged(function() Pings = Pings + 1 end)");
        Counter.Ping();
        Assert.Equal(1, lua.GetGlobal<int>("Pings"));
        Assert.Equal(1, Counter.PingedHandlerCount);
        lua.Dispose();
        // Nothing in the Lua code removed the handler, so closing the state must have done it.
        Assert.Equal(0, Counter.PingedHandlerCount);
        // The event outlives the state, so it is raised once more to show that it no longer
        // reaches into the closed one.
        Counter.Ping();
    }

    [Fact]
    public void Objects_are_kept_alive_by_their_userdata_and_freed_by_its_finalizer()
    {
        // A starting count, so that the test measures only the object it creates.
        int held = _lua.HeldObjectCount;
        _lua.DoString("Keep = Counter.New(1)");
        Assert.Equal(held + 1, _lua.HeldObjectCount);
        var kept = _lua.GetGlobal<Counter>("Keep");
        Assert.Equal(1, kept.Value);
        // Pushing an object that Lua already holds must give back the same userdata: rawequal is
        // true and the count stays at held + 1. A second userdata would break Lua's identity and
        // table keys.
        _lua.SetGlobal("Again", kept);
        Assert.True(_lua.DoString<bool>("return rawequal(Keep, Again)"));
        Assert.Equal(held + 1, _lua.HeldObjectCount);
        // Both globals must go, because either one keeps the userdata reachable. The C# variable
        // kept does not count: it holds the object, not its userdata.
        _lua.DoString("Keep = nil Again = nil");
        _lua.FullGC();
        Assert.Equal(held, _lua.HeldObjectCount);
    }

    [Fact]
    public void Destroyed_engine_objects_read_as_nil_like()
    {
        var prop = new Prop();
        _lua.SetGlobal("P", prop);
        Assert.False(_lua.DoString<bool>("return QuarlEngine.IsNull(P)"));
        Assert.Equal("hello", _lua.DoString<string>("return P:Hello()"));
        prop.Kill();
        // P is still a userdata, and in Lua a userdata never equals nil, so scripts need IsNull to
        // notice the destroyed object. The checks below fix the edges: nil counts as null and the
        // number 0 does not.
        Assert.True(_lua.DoString<bool>("return QuarlEngine.IsNull(P)"));
        Assert.True(_lua.DoString<bool>("return QuarlEngine.IsNull(nil)"));
        Assert.False(_lua.DoString<bool>("return QuarlEngine.IsNull(0)"));
        // A destroyed object handed over afresh arrives as nil.
        _lua.SetGlobal("Q", prop);
        Assert.True(_lua.DoString<bool>("return Q == nil"));
    }

    [Fact]
    public void Class_tables_are_published_under_their_namespace()
    {
        // The second half makes sure the class did not also land in the globals.
        Assert.True(_lua.DoString<bool>("return type(QuarlEngine.Prop) == 'table' and Prop == nil"));
        Assert.Equal("Prop", _lua.DoString<string>("return tostring(QuarlEngine.Prop)"));
        // A dotted namespace is reached as nested tables, so the class is Game.Types.W in Lua.
        var binding = _lua.Binder.Register<Widget>("W", "Game.Types");
        // Registering the same type under the same names again must hand back the existing
        // binding, so callers may repeat a registration.
        Assert.Same(binding, _lua.Binder.Register<Widget>("W", "Game.Types"));
        Assert.Equal("Game.Types.W", binding.FullLuaName);
        Assert.Equal("w", _lua.DoString<string>("return Game.Types.W.New():Name()"));
    }

    [Fact]
    public void Closing_the_state_frees_every_held_object()
    {
        var lua = new LuaState();
        lua.Binder.Register<Counter>(luaNamespace: "");
        // The table All keeps the objects reachable; without it Lua could collect some before the
        // count of 1000 is read.
        lua.DoString("All = {} for i = 1, 1000 do All[i] = Counter.New(i) end");
        Assert.Equal(1000, lua.HeldObjectCount);
        lua.Dispose();
        Assert.Equal(0, lua.HeldObjectCount);
        // The total spans states, so the share of the inherited state, which is still open, is
        // taken off. The rest is 0 only while no other state holds objects.
        Assert.Equal(0, LuaState.TotalHeldObjectCount - _lua.HeldObjectCount);
    }
}
