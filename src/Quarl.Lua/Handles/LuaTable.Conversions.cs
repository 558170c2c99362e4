using System.Collections;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// Conversions between tables and C# collections.
public sealed partial class LuaTable
{
    /// <summary>
    /// Copies every pair (array and hash part) into a dictionary. Nested tables become nested
    /// dictionaries; other Lua values that are handles (functions, coroutines, foreign userdata)
    /// are left out and reported to <paramref name="onUnsupported"/> with their key (the handle is
    /// released after the call). The enumeration is released afterwards.
    /// </summary>
    public Dictionary<object, object?> ToDictionary(Action<object, LuaRef>? onUnsupported = null)
    {
        var result = new Dictionary<object, object?>();
        using var pairs = Pairs();
        foreach (var (key, value) in pairs)
        {
            if (key is null) continue;
            if (key is LuaRef keyRef)
            {
                // A table or function as a key has no C# counterpart that outlives the handle.
                onUnsupported?.Invoke(keyRef, keyRef);
                keyRef.Release();
                (value as LuaRef)?.Release();
                continue;
            }
            switch (value)
            {
                case LuaTable nested:
                    result[key] = nested.ToDictionary(onUnsupported);
                    nested.Release();
                    break;
                case LuaRef other:
                    onUnsupported?.Invoke(key, other);
                    other.Release();
                    break;
                default:
                    result[key] = value;
                    break;
            }
        }
        return result;
    }
}

public sealed partial class LuaState
{
    /// <summary>A new table holding the items at 1, 2, ... in enumeration order (the enumerator is disposed).</summary>
    public LuaTable NewArrayTable(IEnumerable items)
    {
        var t = NewTable();
        var L = this.L;
        int top = lua_gettop(L);
        try
        {
            t.PushTo(this, L);
            int i = 1;
            foreach (var item in items)
            {
                LuaMarshal.PushObject(this, L, item);
                lua_rawseti(L, top + 1, i++);
            }
        }
        finally { lua_settop(L, top); }
        return t;
    }

    /// <summary>A new table with every pair stored raw; nested dictionaries become nested tables.</summary>
    public LuaTable NewTableFrom(IDictionary pairs)
    {
        var t = NewTable(0, pairs.Count);
        var L = this.L;
        int top = lua_gettop(L);
        try
        {
            t.PushTo(this, L);
            foreach (DictionaryEntry e in pairs)
            {
                LuaMarshal.PushObject(this, L, e.Key);
                if (e.Value is IDictionary nested)
                {
                    using var sub = NewTableFrom(nested);
                    sub.PushTo(this, L);
                }
                else LuaMarshal.PushObject(this, L, e.Value);
                lua_rawset(L, top + 1);
            }
        }
        finally { lua_settop(L, top); }
        return t;
    }
}
