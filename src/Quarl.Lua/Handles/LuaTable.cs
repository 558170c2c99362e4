using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

/// <summary>
/// A handle to a Lua table. Raw reads and writes touch the table alone; the plain forms run
/// metamethods, in protected mode. Integer keys are Lua's own (1-based arrays).
/// </summary>
public sealed partial class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    // ---- plain (metamethods run) ----

    /// <summary>table[key], metamethods included; nil gives the default.</summary>
    public T Get<T>(string key) => GetCore<string, T>(key);

    /// <summary>table[index], metamethods included; nil gives the default.</summary>
    public T Get<T>(int index) => GetCore<int, T>(index);

    /// <summary>table[key] for a key of any type.</summary>
    public TValue GetByKey<TKey, TValue>(TKey key) => GetCore<TKey, TValue>(key);

    /// <summary>table[key] = value, metamethods included.</summary>
    public void Set<T>(string key, T value) => SetCore(key, value);

    /// <summary>table[index] = value, metamethods included.</summary>
    public void Set<T>(int index, T value) => SetCore(index, value);

    /// <summary>table[key] = value for a key of any type.</summary>
    public void SetByKey<TKey, TValue>(TKey key, TValue value) => SetCore(key, value);

    private TValue GetCore<TKey, TValue>(TKey key)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.GetRef);
            lua_insert(L, -2);
            LuaMarshal.Push(s, L, key);
            s.ProtectedCall(L, 2, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TValue>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    private void SetCore<TKey, TValue>(TKey key, TValue value)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.SetRef);
            lua_insert(L, -2);
            LuaMarshal.Push(s, L, key);
            LuaMarshal.Push(s, L, value);
            s.ProtectedCall(L, 3, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    // ---- raw ----

    /// <summary>rawget(table, key); nil gives the default.</summary>
    public T RawGet<T>(string key)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaStack.PushString(L, key);
            lua_rawget(L, -2);
            return LuaMarshal.ReadOrDefault<T>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>rawget(table, index); nil gives the default.</summary>
    public T RawGet<T>(int index)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            lua_rawgeti(L, -1, index);
            return LuaMarshal.ReadOrDefault<T>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>rawset(table, key, value).</summary>
    public void RawSet<T>(string key, T value)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaStack.PushString(L, key);
            LuaStack.CheckTableKey(L, -1);
            LuaMarshal.Push(s, L, value);
            lua_rawset(L, -3);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>rawset(table, index, value).</summary>
    public void RawSet<T>(int index, T value)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, value);
            lua_rawseti(L, -2, index);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>rawset(table, key, value) for a key of any type (nil and NaN keys are refused).</summary>
    public void RawSetByKey<TKey, TValue>(TKey key, TValue value)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, key);
            LuaStack.CheckTableKey(L, -1);
            LuaMarshal.Push(s, L, value);
            lua_rawset(L, -3);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>The length (border) of the table, as Lua's # gives it.</summary>
    public int Length
    {
        get
        {
            var s = BeginProtected(out var L, out int top);
            try { return (int)lua_objlen(L, -1); }
            finally { s.EndCall(L, top); }
        }
    }

    /// <summary>The function stored under <paramref name="key"/>, or null.</summary>
    public LuaFunction? GetFunction(string key) => Get<object?>(key) switch
    {
        LuaFunction f => f,
        LuaRef other => ReleaseAndNull<LuaFunction>(other),
        _ => null,
    };

    /// <summary>The table stored under <paramref name="key"/>, or null.</summary>
    public LuaTable? GetTable(string key) => Get<object?>(key) switch
    {
        LuaTable t => t,
        LuaRef other => ReleaseAndNull<LuaTable>(other),
        _ => null,
    };

    private static T? ReleaseAndNull<T>(LuaRef r) where T : class { r.Release(); return null; }

    /// <summary>Pairs of the table (array and hash part); dispose the enumeration to release it early.</summary>
    public LuaTablePairs Pairs() => new(this);

    /// <summary>The items 1..Length converted to <typeparamref name="T"/>.</summary>
    public T[] ToArray<T>()
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            int n = (int)lua_objlen(L, -1);
            var result = new T[n];
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, top + 2, i + 1);
                result[i] = LuaMarshal.ReadOrDefault<T>(s, L, -1);
                lua_pop(L, 1);
            }
            return result;
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>The table's metatable, or null.</summary>
    public LuaTable? GetMetatable()
    {
        var s = BeginProtected(out var L, out int top);
        try { return lua_getmetatable(L, -1) != 0 ? new LuaTable(s, s.RefTop(L)) : null; }
        finally { s.EndCall(L, top); }
    }
}
