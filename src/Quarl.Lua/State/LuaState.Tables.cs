using System.Collections;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// New tables made from C# collections; the way back is on the table (LuaTable.ToDictionary).
public sealed partial class LuaState
{
    /// <summary>A new table holding the items at 1, 2, ... in enumeration order (the enumerator is disposed).</summary>
    public LuaTable NewArrayTable(IEnumerable items)
    {
        var L = this.L;
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            var t = NewTable();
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
            return t;
        }
        finally { EndCall(L, top); }
    }

    /// <summary>A new table with every pair stored raw; nested dictionaries become nested tables.</summary>
    public LuaTable NewTableFrom(IDictionary pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var L = this.L;
        int top = lua_gettop(L);
        EnterCall();
        try { return NewTableFrom(pairs, 0); }
        finally { EndCall(L, top); }
    }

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
