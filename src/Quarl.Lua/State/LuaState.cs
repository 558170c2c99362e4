using System.Collections.Concurrent;
using Quarl.Lua.Binding;
using Quarl.Lua.Marshaling;
using Quarl.Lua.Native;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

/// <summary>
/// One Lua 5.1 state with the standard libraries, the layer's base scripts, the loader hook and the
/// binding of C# types. Main thread only, except <see cref="LuaRef"/> finalizers which only queue.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object s_statesLock = new();
    private static LuaState?[] s_states = new LuaState?[8];

    private nint _L;
    private int _liveRefs;
    private readonly List<LuaRef> _delayed = new();
    private readonly ConcurrentQueue<int> _orphanRefs = new();

    // Registry references of the base helpers.
    internal int TracebackRef, GetRef, SetRef, Wrap1Ref, WrapNRef, IndexFactoryRef, NewIndexFactoryRef, ClassMetaRef, CacheRef, CollectRef, BindTypeRef, AddMethodRef, NextRef;
    internal int KeyX, KeyY, KeyZ, KeyW, KeyR, KeyG, KeyB, KeyA, KeyWidth, KeyHeight, KeyTypeId;
    internal int FunctionKeeperMetaRef;
    internal int Vector2MetaRef, Vector3MetaRef, Vector4MetaRef, QuaternionMetaRef, ColorMetaRef, RectMetaRef;

    /// <summary>
    /// Creates a state with the standard libraries and the layer's base scripts. With a
    /// <paramref name="memoryLimitBytes"/> above zero, Lua code that would grow the state's memory
    /// beyond it fails with a memory error (a <see cref="LuaScriptException"/> of status 4).
    /// <paramref name="raise"/> chooses how errors of C# functions reach Lua (the messages are the same).
    /// </summary>
    public LuaState(LuaFileLoader? loader = null, long memoryLimitBytes = 0, LuaRaiseMode raise = LuaRaiseMode.Fastest)
    {
        LuaLibraryLoader.EnsureLoaded();
        RaisesNatively = raise == LuaRaiseMode.Fastest && NativeRaise.IsAvailable && NativeFramesPlaced();
        Loader = loader ?? new LuaFileLoader();
        Id = RegisterState(this);
        _memoryLimit = memoryLimitBytes;
        _L = memoryLimitBytes > 0 ? lua_newstate(&LuaMemory.Allocate, (void*)(nint)Id) : luaL_newstate();
        if (_L == 0)
        {
            lock (s_statesLock) s_states[Id] = null;
            throw new OutOfMemoryException("Lua could not create a state");
        }
        Objects = new ObjectTable();
        Functions = new List<LuaNativeFunction>();
        lua_atpanic(_L, &LuaCallbacks.Panic);
        try
        {
            luaL_openlibs(_L);
            InstallBase();
            Binder = new LuaBinder(this);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    internal int Id { get; }

    // The probe proved that frames can be placed here, yet placing one can still fail later (the
    // process out of mappings, a policy that starts refusing): such a state takes the wrappers, and
    // says so, instead of failing to open. These are all the entries PushNative is given.
    private static bool NativeFramesPlaced()
    {
        ReadOnlySpan<(nint, bool)> entries =
        [
            ((nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaCallbacks.CallFunctionNative, false),
            ((nint)(delegate* unmanaged[Cdecl]<nint, int>)&BinderCallbacks.CallMethodNative, false),
            ((nint)(delegate* unmanaged[Cdecl]<nint, int>)&BinderCallbacks.IndexMissNative, true),
        ];
        if (NativeRaise.TryPlace(entries, out var reason)) return true;
        EngineLog.Warning("[LuaState] native raise frames cannot be placed (" + reason + "); this state raises the errors of C# functions through Lua-side wrappers");
        return false;
    }

    /// <summary>
    /// True when C# functions reach Lua behind native frames that raise their errors; false when
    /// each has a Lua-side wrapper doing it (<see cref="LuaRaiseMode.LuaWrapper"/>, or a platform
    /// without the frames).
    /// </summary>
    public bool RaisesNatively { get; }

    internal long _memoryLimit;
    internal long _allocated;

    // True while Lua code runs inside one of our protected calls and no C# callback is on top of
    // it: the only time an allocation may fail, since the memory error then unwinds native frames only.
    internal bool LuaRunning;

    /// <summary>The memory limit given at creation (0: none).</summary>
    public long MemoryLimitBytes => _memoryLimit;

    /// <summary>The main Lua thread, or zero once closed.</summary>
    public nint MainThread => _L;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsClosed => _L == 0;

    /// <summary>Reads the chunks of <c>require</c> and <c>dofile</c>.</summary>
    public LuaFileLoader Loader { get; set; }

    /// <summary>The binding of C# types to this state.</summary>
    public LuaBinder Binder { get; private set; } = null!;

    internal ObjectTable Objects { get; }

    internal List<LuaNativeFunction> Functions { get; }

    /// <summary>Registry references held by live handles of this state.</summary>
    public int ReferenceCount => Volatile.Read(ref _liveRefs);

    /// <summary>C# objects currently held for Lua by userdata of this state.</summary>
    public int HeldObjectCount => Objects.Count;

    /// <summary>C# objects held for Lua by every state of the process (zero once all are closed).</summary>
    public static int TotalHeldObjectCount => ObjectTable.TotalHeld;

    /// <summary>A report of the C# objects held for Lua: one line per type with its count.</summary>
    public string DescribeHeldObjects()
    {
        var lines = Objects.CountByType().Select(x => x.count + " " + x.type);
        return "Lua holds " + Objects.Count + " object(s)" + (Objects.Count > 0 ? ":\n" + string.Join("\n", lines) : "");
    }

    /// <summary>Handles waiting for <see cref="FlushDelayedReleases"/>.</summary>
    public int DelayedReleaseCount => _delayed.Count + _orphanRefs.Count;

    internal nint L
    {
        get
        {
            var l = _L;
            if (l == 0) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
            return l;
        }
    }

    internal static LuaState? FromId(int id)
    {
        var states = Volatile.Read(ref s_states);
        return (uint)id < (uint)states.Length ? states[id] : null;
    }

    private static int RegisterState(LuaState state)
    {
        lock (s_statesLock)
        {
            // Slot 0 stays empty so that a zero upvalue never names a state.
            for (int i = 1; i < s_states.Length; i++)
            {
                if (s_states[i] is null) { s_states[i] = state; return i; }
            }
            var grown = new LuaState?[s_states.Length * 2];
            Array.Copy(s_states, grown, s_states.Length);
            int id = s_states.Length;
            grown[id] = state;
            Volatile.Write(ref s_states, grown);
            return id;
        }
    }

    private void InstallBase()
    {
        var L = _L;
        var source = System.Text.Encoding.UTF8.GetBytes(LuaBaseScript.Source);
        int top = lua_gettop(L);
        LoadChunk(L, source, LuaBaseScript.ChunkName);
        lua_pushlightuserdata(L, LuaErrors.Marker);
        int status = lua_pcall(L, 1, 1, 0);
        if (status != 0) throw new LuaScriptException("base script failed: " + LuaStack.ReadString(L, -1));
        int h = lua_gettop(L);
        TracebackRef = RefField(L, h, "traceback");
        GetRef = RefField(L, h, "get");
        SetRef = RefField(L, h, "set");
        Wrap1Ref = RefField(L, h, "wrap1");
        WrapNRef = RefField(L, h, "wrapn");
        IndexFactoryRef = RefField(L, h, "index");
        NewIndexFactoryRef = RefField(L, h, "newindex");
        ClassMetaRef = RefField(L, h, "classmeta");
        CacheRef = RefField(L, h, "cache");
        CollectRef = RefField(L, h, "collect");
        BindTypeRef = RefField(L, h, "bindtype");
        AddMethodRef = RefField(L, h, "addmethod");
        NextRef = RefField(L, h, "next");
        Vector2MetaRef = RefField(L, h, "Vector2");
        Vector3MetaRef = RefField(L, h, "Vector3");
        Vector4MetaRef = RefField(L, h, "Vector4");
        QuaternionMetaRef = RefField(L, h, "Quaternion");
        ColorMetaRef = RefField(L, h, "Color");
        RectMetaRef = RefField(L, h, "Rect");
        LuaStack.PushString(L, "setfinalizerreport");
        lua_rawget(L, h);
        using var setReport = new LuaFunction(this, RefTop(L));
        lua_settop(L, top);
        KeyX = RefString("x"); KeyY = RefString("y"); KeyZ = RefString("z"); KeyW = RefString("w");
        KeyR = RefString("r"); KeyG = RefString("g"); KeyB = RefString("b"); KeyA = RefString("a");
        KeyWidth = RefString("width"); KeyHeight = RefString("height"); KeyTypeId = RefString("__typeid");
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__gc");
        PushCallback(L, &LuaCallbacks.ForgetFunction, 0);
        lua_rawset(L, -3);
        FunctionKeeperMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        InstallLoader();
        InstallFinalizerReport(setReport);
    }

    // Errors of Lua finalizers (see the base script) go to the engine log.
    private void InstallFinalizerReport(LuaFunction set)
    {
        using var report = CreateFunction((s, L) =>
        {
            EngineLog.Error("[LuaState] error in a Lua finalizer, ignored: " + (LuaStack.ReadString(L, 1) ?? LuaStack.TypeName(L, 1)));
            return 0;
        });
        set.Call(report);
    }

    private static int RefField(nint L, int table, string name)
    {
        LuaStack.PushString(L, name);
        lua_rawget(L, table);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int RefString(string s)
    {
        LuaStack.PushString(_L, s);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    internal static void LoadChunk(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        int status;
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        {
            status = luaL_loadbuffer(L, c, (nuint)chunk.Length, n);
        }
        if (status != 0)
        {
            var message = LuaStack.ReadString(L, -1) ?? "chunk failed to load";
            lua_pop(L, 1);
            throw new LuaScriptException(message, null, status);
        }
    }

    // ---- references ----

    /// <summary>Pops the top value into a registry reference counted by <see cref="ReferenceCount"/>.</summary>
    internal int RefTop(nint L)
    {
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        if (r > 0) Interlocked.Increment(ref _liveRefs);
        return r;
    }

    internal void Unref(int reference)
    {
        if (reference <= 0 || _L == 0) return;
        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref _liveRefs);
    }

    // Called from finalizers (any thread): only queue the number.
    internal void QueueOrphan(int reference)
    {
        if (reference > 0 && _L != 0) _orphanRefs.Enqueue(reference);
    }

    internal void QueueDelayed(LuaRef handle) => _delayed.Add(handle);

    /// <summary>
    /// Releases the handles handed to delayed release and the references of handles that were
    /// collected without being released. Call at a safe point (the looper does it every frame).
    /// </summary>
    public int FlushDelayedReleases()
    {
        if (_L == 0) return 0;
        int n = 0;
        // A release can run Lua finalizers that queue more; take a snapshot each round.
        while (_delayed.Count > 0)
        {
            var batch = _delayed.ToArray();
            _delayed.Clear();
            foreach (var h in batch) { h.Release(); n++; }
        }
        return n + ReleaseOrphans();
    }

    // References of collected handles: no one can reach them any more, so freeing them is safe anywhere.
    private int ReleaseOrphans()
    {
        int n = 0;
        while (_orphanRefs.TryDequeue(out var r)) { Unref(r); n++; }
        return n;
    }

    /// <summary>
    /// Counts the live entries of the registry's reference array (values stored by luaL_ref and not
    /// freed), including the layer's own helper references.
    /// </summary>
    public int CountRegistryReferences()
    {
        var L = this.L;
        int top = lua_gettop(L);
        int count = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            // Free slots of the reference array hold the number of the next free slot.
            if (lua_type(L, -2) == LUA_TNUMBER && lua_tonumber(L, -2) >= 1 && lua_type(L, -1) != LUA_TNUMBER) count++;
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return count;
    }

    /// <summary>The number of references the layer itself keeps in the registry.</summary>
    public int BaseReferenceCount { get; private set; }

    internal void MarkBaseReferences() => BaseReferenceCount = CountRegistryReferences() - ReferenceCount;

    // ---- memory ----

    /// <summary>
    /// A full garbage collection (finalizers included), in protected mode. The references of handles C#
    /// has already collected are freed first: they would otherwise keep their values alive through this
    /// collection (a scene's clean-up runs it right after collecting C#, before the next frame's flush).
    /// </summary>
    public void FullGC()
    {
        var L = this.L;
        ReleaseOrphans();
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, CollectRef);
            ProtectedCall(L, 0, 0, top + 1);
        }
        finally { EndCall(L, top); }
    }

    /// <summary>Memory in use by Lua, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            var L = this.L;
            return lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>Memory in use by Lua, in kilobytes.</summary>
    public double MemoryKilobytes => MemoryBytes / 1024.0;

    // ---- close ----

    private bool _closing;

    /// <summary>Closes the state. Every handle of it reads as released afterwards.</summary>
    public void Dispose()
    {
        var L = _L;
        if (L == 0) return;
        if (_callDepth > 0)
        {
            // Freeing the state under a running Lua call would pull the stack from under it:
            // close when the outermost call returns.
            _closeRequested = true;
            return;
        }
        // A Closing handler that closes the state again (itself or from Lua it runs) is already being
        // served by this close; raising Closing once more would recurse until the stack overflows.
        if (_closing) return;
        _closing = true;
        // A failing Closing handler reaches the caller, but only once the state is closed: left
        // open, it would keep every object it holds alive for good.
        try { Closing?.Invoke(this); }
        finally
        {
            try { Binder?.RemoveAllEventHandlers(); }
            finally { Close(L); }
        }
    }

    private void Close(nint L)
    {
        // lua_close runs the finalizers of every userdata, which free their object slots; the
        // state stays reachable by id until then.
        lua_close(L);
        _L = 0;
        _delayed.Clear();
        _orphanRefs.Clear();
        Volatile.Write(ref _liveRefs, 0);
        Objects.Clear();
        Functions.Clear();
        lock (s_statesLock) s_states[Id] = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Raised before the state closes, while it is still usable.</summary>
    public event Action<LuaState>? Closing;
}

/// <summary>How the errors of C# functions are raised in Lua.</summary>
public enum LuaRaiseMode
{
    /// <summary>Native frames where the platform has them (x86-64 Linux), else Lua-side wrappers.</summary>
    Fastest,

    /// <summary>Always a Lua-side wrapper around each C# function (portable, one Lua call slower).</summary>
    LuaWrapper,
}
