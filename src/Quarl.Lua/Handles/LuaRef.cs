using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

/// <summary>
/// A handle to a Lua value held in the registry. Release it when done (<see cref="Release"/>), or
/// hand it to <see cref="DelayRelease"/> when a running Lua call may still use it. A handle of a
/// closed state reads as released and never touches the freed state. Handles that are collected
/// without being released have their reference freed at the state's next flush.
/// </summary>
public abstract class LuaRef : IDisposable, IEquatable<LuaRef>
{
    private readonly LuaState _state;
    private int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
        if (reference <= 0) GC.SuppressFinalize(this);
    }

    /// <summary>The state this handle belongs to.</summary>
    public LuaState State => _state;

    /// <summary>The registry reference number; 0 once released or when the state is closed.</summary>
    public int Reference => _state.IsClosed ? 0 : _ref;

    /// <summary>True when released, when the state is closed, or when the reference number is below 1.</summary>
    public bool IsReleased => Reference < 1;

    /// <summary>True for a handle that is present and not released.</summary>
    public static bool IsAlive(LuaRef? handle) => handle is not null && !handle.IsReleased;

    /// <summary>Frees the registry reference now. Safe to call twice and after the state closed.</summary>
    public void Release()
    {
        int r = _ref;
        if (r <= 0) return;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (!_state.IsClosed) _state.Unref(r);
    }

    /// <summary>Frees the reference at the state's next <see cref="LuaState.FlushDelayedReleases"/>; usable until then.</summary>
    public void DelayRelease()
    {
        if (IsReleased) return;
        _state.QueueDelayed(this);
    }

    public void Dispose() => Release();

    ~LuaRef()
    {
        if (_ref > 0) _state.QueueOrphan(_ref);
    }

    internal int CheckedReference()
    {
        if (_state.IsClosed) throw new ObjectDisposedException(GetType().Name, "the Lua state is closed");
        if (_ref <= 0) throw new ObjectDisposedException(GetType().Name, "the Lua handle has been released");
        return _ref;
    }

    /// <summary>
    /// Opens a protected call on this handle's state: enters the call, pushes the traceback handler and
    /// then the referenced value. <paramref name="top"/> is the stack height to restore afterwards.
    /// </summary>
    private protected LuaState BeginProtected(out nint L, out int top)
    {
        var s = _state;
        int r = CheckedReference();
        L = s.L;
        top = lua_gettop(L);
        s.EnterCall();
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return s;
    }

    /// <summary>Pushes the value onto the stack of <paramref name="L"/>, which must belong to this handle's state.</summary>
    public void PushTo(LuaState state, nint L)
    {
        if (!ReferenceEquals(state, _state)) throw new InvalidOperationException("a Lua handle cannot be passed to another Lua state");
        lua_rawgeti(L, LUA_REGISTRYINDEX, CheckedReference());
    }

    /// <summary>Equality by handle: the same state and the same registry reference.</summary>
    public bool Equals(LuaRef? other) =>
        other is not null && (ReferenceEquals(this, other) || (ReferenceEquals(_state, other._state) && _ref > 0 && _ref == other._ref));

    public override bool Equals(object? obj) => obj is LuaRef r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(_state.Id, _ref);

    /// <summary>Equality by Lua value (raw equality, no metamethods): two handles to the same table are equal.</summary>
    public bool ValueEquals(LuaRef? other)
    {
        if (other is null || IsReleased || other.IsReleased || !ReferenceEquals(_state, other._state)) return false;
        var L = _state.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, other._ref);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, top);
        return eq;
    }

    /// <summary>Lua's text form of the value ("table: 0x..."), or "released".</summary>
    public override string ToString()
    {
        if (IsReleased) return "released";
        var L = _state.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        var text = Marshaling.LuaStack.TypeName(L, -1) + ": 0x" + lua_topointer(L, -1).ToString("x8");
        lua_settop(L, top);
        return text;
    }
}
