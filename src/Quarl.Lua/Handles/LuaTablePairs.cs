using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

/// <summary>
/// Enumerates the pairs of a table with next() in protected mode. Keys and values arrive in their natural C# form
/// (tables and functions as new handles, owned by the caller). Holds its own handle to the table and
/// to the current key; dispose (or finish) to release them.
/// </summary>
public sealed class LuaTablePairs : IDisposable
{
    private LuaTable? _table;
    private LuaRef? _keyHandle;
    private object? _keyValue;
    private bool _started;

    internal LuaTablePairs(LuaTable table)
    {
        var s = table.State;
        var L = s.L;
        table.PushTo(s, L);
        _table = new LuaTable(s, s.RefTop(L));
    }

    /// <summary>The current pair.</summary>
    public KeyValuePair<object?, object?> Current { get; private set; }

    /// <summary>True when the enumeration has been released.</summary>
    public bool IsReleased => _table is null || _table.IsReleased;

    public LuaTablePairs GetEnumerator() => this;

    public bool MoveNext()
    {
        if (IsReleased) return false;
        var t = _table!;
        var s = t.State;
        var L = s.L;
        int top = lua_gettop(L);
        s.EnterCall();
        try
        {
            // next() in protected mode: a key that is no longer in the table is an error, not a crash.
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.TracebackRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.NextRef);
            t.PushTo(s, L);
            if (!_started) lua_pushnil(L);
            else PushKey(s, L);
            _started = true;
            s.ProtectedCall(L, 2, 2, top + 1);
            if (lua_type(L, -2) == LUA_TNIL)
            {
                lua_settop(L, top);
                Dispose();
                return false;
            }
            var key = LuaMarshal.ToObject(s, L, -2);
            var value = LuaMarshal.ToObject(s, L, -1);
            _keyHandle?.Release();
            _keyHandle = null;
            _keyValue = null;
            int kt = lua_type(L, -2);
            if (kt == LUA_TNUMBER || kt == LUA_TSTRING || kt == LUA_TBOOLEAN) _keyValue = key;
            else
            {
                // Anything else is resumed from the very value, kept by a handle of our own.
                lua_pushvalue(L, -2);
                _keyHandle = new LuaTableKey(s, s.RefTop(L));
            }
            Current = new KeyValuePair<object?, object?>(key, value);
            return true;
        }
        finally
        {
            s.EndCall(L, top);
        }
    }

    private void PushKey(LuaState s, nint L)
    {
        if (_keyHandle is not null) _keyHandle.PushTo(s, L);
        else LuaMarshal.PushObject(s, L, _keyValue);
    }

    /// <summary>Releases the table and key handles of the enumeration (not the pairs already handed out).</summary>
    public void Dispose()
    {
        _keyHandle?.Release();
        _keyHandle = null;
        _table?.Release();
        _table = null;
    }

    private sealed class LuaTableKey : LuaRef
    {
        public LuaTableKey(LuaState state, int reference) : base(state, reference) { }
    }
}
