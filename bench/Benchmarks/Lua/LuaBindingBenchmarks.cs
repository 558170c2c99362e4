using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Quarl.Lua;
using Quarl.Lua.Native;
using static Quarl.Lua.Native.LuaApi;
using NLuaState = NLua.Lua;
using NLuaFunction = NLua.LuaFunction;
using NLuaTable = NLua.LuaTable;

namespace Benchmarks.Lua;

/// <summary>The object Lua calls into in every variant.</summary>
public sealed class BenchTarget
{
    public double Value { get; set; } = 2.5;
    public double Add(double a, double b) => a + b;
}

/// <summary>The same method on a class without properties (its objects' __index is a plain table).</summary>
public sealed class BenchMethodsOnly
{
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// Our binding beside a hand-written P/Invoke baseline (same imports, no binding layer) and NLua
/// 1.6.0 (its public API only), in one run. Lua-side loops run <see cref="N"/> operations per
/// invocation so the figures are per operation.
/// </summary>
// Fifteen measured iterations and the median: single iterations on a shared machine jump by half.
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MedianColumn]
[MemoryDiagnoser]
public unsafe class LuaBindingBenchmarks
{
    public const int N = 1000;

    private const string MethodLoop = "return function(o, n) local s = 0 for i = 1, n do s = s + o:Add(i, 1) end return s end";
    private const string PropertyLoop = "return function(o, n) local s = 0 for i = 1, n do s = s + o.Value end return s end";
    private const string Controller = "return { OnViewUpdate = function(self, dt) self.t = dt end }";

    private readonly BenchTarget _target = new();

    private readonly BenchMethodsOnly _methodsOnly = new();

    // ours (native raise frames), and ours with the portable Lua-side wrappers
    private LuaState _ours = null!, _oursWrapped = null!;
    private LuaFunction _oursMethodLoop = null!, _oursPropertyLoop = null!, _oursUpdate = null!;
    private LuaFunction _wrappedMethodLoop = null!, _wrappedPropertyLoop = null!;
    private LuaTable _oursCtrl = null!;

    // raw
    private static BenchTarget? s_rawTarget;
    private nint _raw;
    private int _rawMethodLoop, _rawPropertyLoop, _rawUpdate, _rawCtrl, _rawMethodObj, _rawPropertyObj, _rawBothObj;

    // NLua
    private NLuaState _nlua = null!;
    private NLuaFunction _nluaMethodLoop = null!, _nluaPropertyLoop = null!, _nluaUpdate = null!;
    private NLuaTable _nluaCtrl = null!;

    // Each variant gets its own setup: BenchmarkDotNet runs every benchmark in a process of its own,
    // and NLua's Lua 5.4 must not share a process with our Lua 5.1 loaded with global symbols
    // (the 5.4 library would bind its lua_* calls to the 5.1 ones).
    [GlobalSetup(Targets = [nameof(OursMethod), nameof(OursMethodOnly), nameof(OursProperty), nameof(OursCall), nameof(WrappedMethod), nameof(WrappedProperty)])]
    public void SetupOurs()
    {
        _ours = new LuaState();
        if (!_ours.RaisesNatively) throw new InvalidOperationException("this platform has no native raise frames");
        _ours.Binder.Register<BenchTarget>();
        _ours.Binder.Register<BenchMethodsOnly>();
        _oursWrapped = new LuaState(raise: LuaRaiseMode.LuaWrapper);
        _oursWrapped.Binder.Register<BenchTarget>();
        _wrappedMethodLoop = _oursWrapped.DoString<LuaFunction>(MethodLoop);
        _wrappedPropertyLoop = _oursWrapped.DoString<LuaFunction>(PropertyLoop);
        _oursMethodLoop = _ours.DoString<LuaFunction>(MethodLoop);
        _oursPropertyLoop = _ours.DoString<LuaFunction>(PropertyLoop);
        _oursCtrl = _ours.DoString<LuaTable>(Controller);
        _oursUpdate = _oursCtrl.GetFunction("OnViewUpdate")!;
        if (OursMethod() != ExpectedSum || OursMethodOnly() != ExpectedSum || OursProperty() != N * 2.5 ||
            WrappedMethod() != ExpectedSum || WrappedProperty() != N * 2.5) throw new InvalidOperationException("our loops are wrong");
    }

    [GlobalSetup(Targets = [nameof(RawMethod), nameof(RawMethodKeyed), nameof(RawProperty), nameof(RawCall)])]
    public void SetupRawBaseline()
    {
        SetupRaw();
        if (RawMethod() != ExpectedSum || RawMethodKeyed() != ExpectedSum || RawProperty() != N * 2.5) throw new InvalidOperationException("raw loops are wrong");
    }

    [GlobalSetup(Targets = [nameof(NLuaMethod), nameof(NLuaProperty), nameof(NLuaCall)])]
    public void SetupNLua()
    {
        _nlua = new NLuaState();
        _nluaMethodLoop = (NLuaFunction)_nlua.DoString(MethodLoop)[0];
        _nluaPropertyLoop = (NLuaFunction)_nlua.DoString(PropertyLoop)[0];
        _nluaCtrl = (NLuaTable)_nlua.DoString(Controller)[0];
        _nluaUpdate = (NLuaFunction)_nluaCtrl["OnViewUpdate"];
        if (NLuaMethod() != ExpectedSum || NLuaProperty() != N * 2.5) throw new InvalidOperationException("NLua loops are wrong");
    }

    private const double ExpectedSum = N * (N + 1) / 2.0 + N;

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _oursWrapped?.Dispose();
        if (_raw != 0) lua_close(_raw);
        _nlua?.Dispose();
    }

    // ---------------- Lua calling a method of a C# object with two numbers ----------------

    [Benchmark(OperationsPerInvoke = N, Description = "method call from Lua: ours")]
    public double OursMethod() => _oursMethodLoop.Invoke<BenchTarget, int, double>(_target, N);

    [Benchmark(OperationsPerInvoke = N, Description = "method call from Lua: ours, class without properties")]
    public double OursMethodOnly() => _oursMethodLoop.Invoke<BenchMethodsOnly, int, double>(_methodsOnly, N);

    [Benchmark(OperationsPerInvoke = N, Description = "method call from Lua: ours, Lua-side wrappers")]
    public double WrappedMethod() => _wrappedMethodLoop.Invoke<BenchTarget, int, double>(_target, N);

    [Benchmark(OperationsPerInvoke = N, Description = "method call from Lua: raw P/Invoke")]
    public double RawMethod() => RawLoop(_rawMethodLoop, _rawMethodObj);

    [Benchmark(OperationsPerInvoke = N, Description = "method call from Lua: raw, __index function")]
    public double RawMethodKeyed() => RawLoop(_rawMethodLoop, _rawBothObj);

    [Benchmark(OperationsPerInvoke = N, Description = "method call from Lua: NLua")]
    public double NLuaMethod() => Convert.ToDouble(_nluaMethodLoop.Call(_target, N)[0]);

    // ---------------- a property read from Lua ----------------

    [Benchmark(OperationsPerInvoke = N, Description = "property read from Lua: ours")]
    public double OursProperty() => _oursPropertyLoop.Invoke<BenchTarget, int, double>(_target, N);

    [Benchmark(OperationsPerInvoke = N, Description = "property read from Lua: ours, Lua-side wrappers")]
    public double WrappedProperty() => _wrappedPropertyLoop.Invoke<BenchTarget, int, double>(_target, N);

    [Benchmark(OperationsPerInvoke = N, Description = "property read from Lua: raw P/Invoke")]
    public double RawProperty() => RawLoop(_rawPropertyLoop, _rawPropertyObj);

    [Benchmark(OperationsPerInvoke = N, Description = "property read from Lua: NLua")]
    public double NLuaProperty() => Convert.ToDouble(_nluaPropertyLoop.Call(_target, N)[0]);

    // ---------------- C# calling a cached controller function with a table and a number ----------------

    [Benchmark(Description = "C# calls ctrl:OnViewUpdate(dt): ours")]
    public void OursCall() => _oursUpdate.Call(_oursCtrl, 0.016);

    [Benchmark(Description = "C# calls ctrl:OnViewUpdate(dt): raw P/Invoke")]
    public void RawCall()
    {
        var L = _raw;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _rawUpdate);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _rawCtrl);
        lua_pushnumber(L, 0.016);
        if (lua_pcall(L, 2, 0, 0) != 0) throw new InvalidOperationException("raw call failed");
        lua_settop(L, top);
    }

    [Benchmark(Description = "C# calls ctrl:OnViewUpdate(dt): NLua")]
    public void NLuaCall() => _nluaUpdate.Call(_nluaCtrl, 0.016);

    // ---------------- the hand-written baseline ----------------

    private void SetupRaw()
    {
        s_rawTarget = _target;
        var L = _raw = luaL_newstate();
        luaL_openlibs(L);
        _rawMethodLoop = RawRefChunk(L, MethodLoop);
        _rawPropertyLoop = RawRefChunk(L, PropertyLoop);
        _rawCtrl = RawRefChunk(L, Controller);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _rawCtrl);
        PushUtf8(L, "OnViewUpdate");
        lua_rawget(L, -2);
        _rawUpdate = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);

        // An object whose metatable's __index is a table holding the C function Add.
        lua_newuserdata(L, 8);
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 1);
        PushUtf8(L, "Add");
        lua_pushcclosure(L, &RawAdd, 0);
        lua_rawset(L, -3);
        PushUtf8(L, "__index");
        lua_insert(L, -2);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _rawMethodObj = luaL_ref(L, LUA_REGISTRYINDEX);

        // An object whose __index is a C function returning the property.
        lua_newuserdata(L, 8);
        lua_createtable(L, 0, 1);
        PushUtf8(L, "__index");
        lua_pushcclosure(L, &RawIndex, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _rawPropertyObj = luaL_ref(L, LUA_REGISTRYINDEX);

        // A class with a method and a property, written by hand: __index is a C function that
        // compares the key and hands out the method (kept as its upvalue) or the value.
        lua_newuserdata(L, 8);
        lua_createtable(L, 0, 1);
        PushUtf8(L, "__index");
        lua_pushcclosure(L, &RawAdd, 0);
        lua_pushcclosure(L, &RawIndexBoth, 1);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _rawBothObj = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawIndexBoth(nint L)
    {
        try
        {
            nuint len;
            byte* key = lua_tolstring(L, 2, &len);
            var k = new ReadOnlySpan<byte>(key, (int)len);
            if (k.SequenceEqual("Add"u8)) lua_pushvalue(L, lua_upvalueindex(1));
            else if (k.SequenceEqual("Value"u8)) lua_pushnumber(L, s_rawTarget!.Value);
            else lua_pushnil(L);
            return 1;
        }
        catch { return 0; }
    }

    private double RawLoop(int fn, int obj)
    {
        var L = _raw;
        lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
        lua_rawgeti(L, LUA_REGISTRYINDEX, obj);
        lua_pushnumber(L, N);
        if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException("raw loop failed");
        double r = lua_tonumber(L, -1);
        lua_settop(L, 0);
        return r;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(nint L)
    {
        try
        {
            lua_pushnumber(L, s_rawTarget!.Add(lua_tonumber(L, 2), lua_tonumber(L, 3)));
            return 1;
        }
        catch { return 0; }
    }

    // A hand-written __index: compares the key with the one property it knows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawIndex(nint L)
    {
        try
        {
            nuint len;
            byte* key = lua_tolstring(L, 2, &len);
            if (key != null && new ReadOnlySpan<byte>(key, (int)len).SequenceEqual("Value"u8))
            {
                lua_pushnumber(L, s_rawTarget!.Value);
                return 1;
            }
            lua_pushnil(L);
            return 1;
        }
        catch { return 0; }
    }

    private static int RawRefChunk(nint L, string code)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(code);
        var name = "=bench\0"u8.ToArray();
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        {
            if (luaL_loadbuffer(L, b, (nuint)bytes.Length, n) != 0 || lua_pcall(L, 0, 1, 0) != 0) throw new InvalidOperationException("raw chunk failed");
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void PushUtf8(nint L, string s)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }
}
