using System.Text;
using Quarl.Lua.Marshaling;
using Quarl.Lua.Native;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// Protected calls into Lua: every entry from C# goes through ProtectedCall.
public sealed unsafe partial class LuaState
{
    private int _callDepth;
    private bool _closeRequested;

    // Every entry from C# that can run Lua code, a collection step (and so a finalizer) included,
    // counts as a call: a finalizer that closes the state only asks, and the outermost entry closes
    // it once Lua no longer runs under it.
    internal void EnterCall() => _callDepth++;

    /// <summary>Restores the stack after a call and closes the state if a close was asked for inside it.</summary>
    internal void EndCall(nint L, int top)
    {
        if (_L != 0) lua_settop(L, top);
        if (--_callDepth == 0 && _closeRequested) Dispose();
    }

    /// <summary>Runs lua_pcall with the traceback handler at <paramref name="handler"/>; a failure throws.</summary>
    internal void ProtectedCall(nint L, int nargs, int nresults, int handler)
    {
        bool was = LuaRunning;
        LuaRunning = true;
        int status = lua_pcall(L, nargs, nresults, handler);
        LuaRunning = was;
        if (status != 0) throw ErrorFromStack(L, status);
    }

    internal void CheckStatus(nint L, int status)
    {
        if (status != 0) throw ErrorFromStack(L, status);
    }

    internal static LuaScriptException ErrorFromStack(nint L, int status)
    {
        string text = LuaStack.ReadString(L, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "(error object is a " + LuaStack.TypeName(L, -1) + " value)");
        if (status == LUA_ERRMEM) return new LuaScriptException("not enough memory", null, status);
        if (status == LUA_ERRERR) return new LuaScriptException("error in error handling: " + text, null, status);
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        string message = cut >= 0 ? text[..cut] : text;
        return new LuaScriptException(message, cut >= 0 ? text : null, status);
    }

    /// <summary>A registry reference to the value at <paramref name="idx"/> (the value stays on the stack).</summary>
    internal int RefValue(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return RefTop(L);
    }

    // ---------------- chunks ----------------

    /// <summary>Compiles and runs <paramref name="code"/>; returns its results.</summary>
    public object?[] DoString(string code, string? chunkName = null) =>
        RunChunk(Encoding.UTF8.GetBytes(code), chunkName ?? ChunkNameOf(code));

    /// <summary>Compiles and runs <paramref name="code"/>; converts its first result.</summary>
    public T DoString<T>(string code, string? chunkName = null)
    {
        var L = this.L;
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            LoadChunk(L, Encoding.UTF8.GetBytes(code), chunkName ?? ChunkNameOf(code));
            ProtectedCall(L, 0, 1, top + 1);
            return LuaMarshal.ReadOrDefault<T>(this, L, -1);
        }
        finally { EndCall(L, top); }
    }

    /// <summary>Reads <paramref name="fileName"/> through <see cref="Loader"/> and runs it; returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        var bytes = Loader.ReadFile(fileName) ?? throw new LuaScriptException("cannot open " + fileName, null, LUA_ERRSYNTAX);
        return RunChunk(bytes, "@" + LuaFileLoader.ToRelativePath(fileName));
    }

    /// <summary>Runs a compiled or source chunk given as bytes.</summary>
    public object?[] RunChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = this.L;
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            LoadChunk(L, chunk, chunkName);
            ProtectedCall(L, 0, LUA_MULTRET, top + 1);
            int count = lua_gettop(L) - (top + 1);
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = LuaMarshal.ToObject(this, L, top + 2 + i);
            return results;
        }
        finally { EndCall(L, top); }
    }

    private static string ChunkNameOf(string code)
    {
        var firstLine = code.AsSpan();
        int nl = firstLine.IndexOfAny('\r', '\n');
        if (nl >= 0) firstLine = firstLine[..nl];
        if (firstLine.Length > 40) firstLine = firstLine[..40];
        return "=[string \"" + firstLine.ToString() + "\"]";
    }

    /// <summary>Runs Lua's <c>require</c> for <paramref name="moduleName"/> and converts the module's value.</summary>
    public T Require<T>(string moduleName)
    {
        using var require = GetFunction("require") ?? throw new LuaScriptException("require is not available");
        return require.Invoke<string, T>(moduleName);
    }

    // ---------------- globals and paths ----------------

    /// <summary>
    /// Reads a global; a dotted name ("N.Awake") walks tables. Missing parts give the default.
    /// Metamethods run (in protected mode).
    /// </summary>
    public T GetGlobal<T>(string name)
    {
        var L = this.L;
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            if (!PushPath(L, name, top + 1)) return default!;
            return LuaMarshal.ReadOrDefault<T>(this, L, -1);
        }
        finally { EndCall(L, top); }
    }

    /// <summary>Sets a global; with a dotted name the tables on the way must exist.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        var L = this.L;
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            int handler = top + 1;
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            int dot = name.LastIndexOf('.');
            lua_rawgeti(L, LUA_REGISTRYINDEX, SetRef);
            if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
            else if (!PushPath(L, name[..dot], handler) || lua_type(L, -1) != LUA_TTABLE)
                throw new LuaScriptException("cannot set " + name + ": " + name[..dot] + " is not a table");
            LuaStack.PushString(L, dot < 0 ? name : name[(dot + 1)..]);
            LuaMarshal.Push(this, L, value);
            ProtectedCall(L, 3, 0, handler);
        }
        finally { EndCall(L, top); }
    }

    /// <summary>The global function of that (dotted) name, or null when there is none.</summary>
    public LuaFunction? GetFunction(string name) => GetGlobal<object?>(name) switch
    {
        LuaFunction f => f,
        LuaRef other => DropFunction(other),
        _ => null,
    };

    /// <summary>The global table of that (dotted) name, or null when there is none.</summary>
    public LuaTable? GetTable(string name) => GetGlobal<object?>(name) switch
    {
        LuaTable t => t,
        LuaRef other => DropTable(other),
        _ => null,
    };

    private static LuaFunction? DropFunction(LuaRef r) { r.Release(); return null; }
    private static LuaTable? DropTable(LuaRef r) { r.Release(); return null; }

    // Pushes the value at a dotted path, each step through the protected get. False (and nothing
    // pushed) when a step meets nil or a value that is not a table.
    private bool PushPath(nint L, string path, int handler)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            var part = dot < 0 ? path[start..] : path[start..dot];
            lua_rawgeti(L, LUA_REGISTRYINDEX, GetRef);
            lua_insert(L, -2);
            LuaStack.PushString(L, part);
            ProtectedCall(L, 2, 1, handler);
            if (dot < 0) return true;
            if (lua_type(L, -1) != LUA_TTABLE && lua_type(L, -1) != LUA_TUSERDATA) { lua_pop(L, 1); return false; }
            start = dot + 1;
        }
    }

    /// <summary>
    /// Calls the global function of that (dotted) name with the arguments and returns its results.
    /// A missing function is logged ("[LuaState] Lua function not found: name") and gives null.
    /// </summary>
    public object?[]? CallGlobal(string name, params object?[]? args)
    {
        using var f = GetFunction(name);
        if (f is null)
        {
            EngineLog.Error("[LuaState] Lua function not found: " + name);
            return null;
        }
        return f.CallAll(args);
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable(int arraySize = 0, int hashSize = 0)
    {
        var L = this.L;
        int top = lua_gettop(L);
        // The allocation can step the collector, whose finalizers may ask to close the state.
        EnterCall();
        try
        {
            lua_createtable(L, arraySize, hashSize);
            return new LuaTable(this, RefTop(L));
        }
        finally { EndCall(L, top); }
    }

    /// <summary>Makes a global (dotted names allowed) that calls <paramref name="function"/>.</summary>
    public void RegisterFunction(string name, LuaNativeFunction function, bool multipleResults = false)
    {
        using var f = CreateFunction(function, multipleResults);
        SetGlobal(name, f);
    }

    /// <summary>A Lua function that calls <paramref name="function"/>; its exceptions become Lua errors.</summary>
    public LuaFunction CreateFunction(LuaNativeFunction function, bool multipleResults = false)
    {
        var L = this.L;
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            PushWrapped(L, function, multipleResults, top + 1);
            return new LuaFunction(this, RefTop(L));
        }
        finally { EndCall(L, top); }
    }

    internal void PushWrapped(nint L, LuaNativeFunction function, bool multipleResults, int handler)
    {
        Functions.Add(function);
        int index = Functions.Count - 1;
        if (RaisesNatively)
        {
            PushFunctionKeeper(L, index);
            PushNative(L, &LuaCallbacks.CallFunctionNative, index, extraUpvalues: 1);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, multipleResults ? WrapNRef : Wrap1Ref);
        PushFunctionKeeper(L, index);
        PushCallback(L, &LuaCallbacks.CallFunction, index, extraUpvalues: 1);
        ProtectedCall(L, 1, 1, handler);
    }

    // A small userdata, an upvalue of the function's C closure, whose finalizer lets go of the C#
    // function once Lua has collected the closure (functions have no finalizers of their own).
    // The slot is not handed out again: a closure brought back by another finalizer finds it empty
    // (an error) instead of finding some other function.
    private void PushFunctionKeeper(nint L, int index)
    {
        var keeper = (int*)lua_newuserdata(L, sizeof(int));
        *keeper = index;
        lua_rawgeti(L, LUA_REGISTRYINDEX, FunctionKeeperMetaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Pushes a C closure, behind its native frame, that raises its own errors: a "Native" entry
    /// with the state id and one number as its first upvalue, then <paramref name="extraUpvalues"/>
    /// values taken from the top of the stack.
    /// </summary>
    internal void PushNative(nint L, delegate* unmanaged[Cdecl]<nint, int> entry, int data, int extraUpvalues = 0, bool indexFrame = false)
    {
        var frame = indexFrame ? NativeRaise.IndexFrame(entry) : NativeRaise.Frame(entry);
        lua_pushlightuserdata(L, LuaCallbacks.Pack(Id, data));
        if (extraUpvalues > 0) lua_insert(L, -1 - extraUpvalues);
        lua_pushcclosure(L, frame, 1 + extraUpvalues);
    }

    /// <summary>
    /// Pushes a raw C closure (to be wrapped by Lua) with the state id and one number as its first
    /// upvalue, then <paramref name="extraUpvalues"/> values taken from the top of the stack.
    /// </summary>
    internal void PushCallback(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int data, int extraUpvalues = 0)
    {
        lua_pushlightuserdata(L, LuaCallbacks.Pack(Id, data));
        if (extraUpvalues > 0) lua_insert(L, -1 - extraUpvalues);
        lua_pushcclosure(L, fn, 1 + extraUpvalues);
    }
}
