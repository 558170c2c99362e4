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
    public Dictionary<object, object?> ToDictionary(Action<object, LuaRef>? onUnsupported = null) => ToDictionary(onUnsupported, 0);

    // A table that holds itself (t.self = t) would otherwise recurse until the process dies.
    private const int MaxNestedDictionaries = 200;

    private Dictionary<object, object?> ToDictionary(Action<object, LuaRef>? onUnsupported, int depth)
    {
        if (depth > MaxNestedDictionaries)
            throw new InvalidOperationException($"tables nested more than {MaxNestedDictionaries} deep (one holding itself?) cannot become dictionaries");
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
                    try { result[key] = nested.ToDictionary(onUnsupported, depth + 1); }
                    finally { nested.Release(); }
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
        catch
        {
            t.Release();
            throw;
        }
        finally { lua_settop(L, top); }
        return t;
    }

    /// <summary>A new table with every pair stored raw; nested dictionaries become nested tables.</summary>
    public LuaTable NewTableFrom(IDictionary pairs) => NewTableFrom(pairs, 0);

    // Nesting deeper than any real data means a dictionary that holds itself: refused instead of overflowing the stack.
    private const int MaxNestedTables = 200;

    private LuaTable NewTableFrom(IDictionary pairs, int depth)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        if (depth > MaxNestedTables) throw new ArgumentException($"dictionaries nested more than {MaxNestedTables} deep (one holding itself?) cannot become a Lua table");
        var L = this.L;
        // Each level keeps its table and a key on the stack while the next is built: make room, or Lua writes past its stack.
        if (lua_checkstack(L, 4) == 0) throw new InvalidOperationException("the Lua stack cannot hold dictionaries nested this deep");
        var t = NewTable(0, pairs.Count);
        int top = lua_gettop(L);
        try
        {
            t.PushTo(this, L);
            foreach (DictionaryEntry e in pairs)
            {
                LuaMarshal.PushObject(this, L, e.Key);
                LuaStack.CheckTableKey(L, -1);
                if (e.Value is IDictionary nested)
                {
                    using var sub = NewTableFrom(nested, depth + 1);
                    sub.PushTo(this, L);
                }
                else LuaMarshal.PushObject(this, L, e.Value);
                lua_rawset(L, top + 1);
            }
        }
        catch
        {
            t.Release();
            throw;
        }
        finally { lua_settop(L, top); }
        return t;
    }
}
