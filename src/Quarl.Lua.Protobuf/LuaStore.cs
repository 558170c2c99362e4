/*
 * Fills one Lua table whose integer slots hold what plans refer to by index: the type lookup,
 * field names, enum tables, and each message's defaults and metatable. Push builds it in
 * dependency order, since FillDefaults reads field names from the store and a metatable needs its
 * defaults table. RefreshDefaults later refills those same defaults tables through FillDefaults.
 */
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Protobuf;

/// <summary>Builds the Lua table a schema's plans point into (see <see cref="Schema"/>).</summary>
internal static class LuaStore
{
    /// <summary>Pushes a new store for <paramref name="schema"/>; returns its stack index.</summary>
    public static int Push(nint L, Schema schema, PbOptions options)
    {
        int size = schema.KeyBase + schema.Keys.Length;
        Check(L, 8);
        lua_createtable(L, size, 0);
        int store = lua_gettop(L);

        // Room for two spellings of each type, with and without the leading dot.
        lua_createtable(L, 0, 2 * (schema.Messages.Length + schema.Enums.Length));
        // The sign tells the kinds apart: the first message gets 1, the first enum -1. Adding 1
        // keeps index 0 from losing its sign.
        for (int i = 0; i < schema.Messages.Length; i++) AddType(L, schema.Messages[i].FullName, i + 1);
        for (int i = 0; i < schema.Enums.Length; i++) AddType(L, schema.Enums[i].FullName, -(i + 1));
        lua_rawseti(L, store, Schema.TypesIndex);

        for (int i = 0; i < schema.Keys.Length; i++)
        {
            LuaStack.PushString(L, schema.Keys[i]);
            lua_rawseti(L, store, schema.KeyBase + i);
        }

        foreach (var e in schema.Enums)
        {
            lua_createtable(L, 0, e.Values.Length);
            foreach (var (name, number) in e.Values)
            {
                LuaStack.PushString(L, name);
                lua_pushnumber(L, number);
                lua_rawset(L, -3);
            }
            lua_rawseti(L, store, e.NumbersByNameIndex);
            // Sized by ByNumber, which has one name per number, so this table can be smaller than
            // the one above when there are aliases.
            lua_createtable(L, 0, e.ByNumber.Count);
            foreach (var (number, name) in e.ByNumber)
            {
                LuaStack.PushString(L, name);
                lua_rawseti(L, -2, number);
            }
            lua_rawseti(L, store, e.NamesByNumberIndex);
        }

        foreach (var m in schema.Messages)
        {
            lua_createtable(L, 0, m.Defaulted.Length);
            // The index must be absolute, because FillDefaults pushes a key and a value before it
            // writes to the table.
            FillDefaults(L, store, lua_gettop(L), m, options);
            lua_rawseti(L, store, m.DefaultsIndex);
            lua_createtable(L, 0, 1);
            LuaStack.PushString(L, "__index");
            // The metatable refers to the defaults table itself, not a copy, so a later refresh
            // shows through it.
            lua_rawgeti(L, store, m.DefaultsIndex);
            lua_rawset(L, -3);
            lua_rawseti(L, store, m.MetaIndex);
        }
        return store;
    }

    /// <summary>Writes the defaults of every message again, as the options now want them (existing tables, so metatables already handed out follow).</summary>
    public static void RefreshDefaults(nint L, int store, Schema schema, PbOptions options)
    {
        Check(L, 6);
        foreach (var m in schema.Messages)
        {
            lua_rawgeti(L, store, m.DefaultsIndex);
            FillDefaults(L, store, lua_gettop(L), m, options);
            // Pops the defaults table, so the stack does not grow with the number of messages.
            lua_settop(L, -2);
        }
    }

    /// <summary>Stores the defaults of <paramref name="m"/> into the table at <paramref name="table"/>.</summary>
    public static void FillDefaults(nint L, int store, int table, MessagePlan m, PbOptions options)
    {
        foreach (var f in m.Defaulted)
        {
            lua_rawgeti(L, store, f.KeyIndex);
            // Must leave one value on the stack; a nil would remove the field's earlier default
            // from the table.
            LuaValues.PushDefault(L, store, f, options);
            lua_rawset(L, table);
        }
    }

    private static void AddType(nint L, string fullName, int code)
    {
        // Expects the lookup table on top of the stack and leaves it there.
        LuaStack.PushString(L, fullName);
        lua_pushnumber(L, code);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "." + fullName);
        lua_pushnumber(L, code);
        lua_rawset(L, -3);
    }

    public static void Check(nint L, int slots)
    {
        // lua_checkstack reports the stack limit by returning 0; pushing without the room would
        // corrupt memory.
        if (lua_checkstack(L, slots) == 0) throw new PbPathError("the Lua stack cannot grow (messages nest too deep)");
    }
}
