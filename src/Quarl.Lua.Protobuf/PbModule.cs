using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Protobuf;

/// <summary>
/// The "pb" module of one Lua state: its schema, the Lua-side store of names and defaults, its options,
/// and the Lua functions. Every function reads and writes the stack through the C API and reports a
/// problem by throwing <see cref="PbError"/>, which the binding layer raises in Lua once the C# frame is gone.
/// </summary>
internal sealed unsafe partial class PbModule
{
    private readonly LuaState _state;
    private readonly PbOptions _options = new();
    private readonly Stack<Encoder> _encoders = new();
    private readonly Stack<Decoder> _decoders = new();
    private Schema _schema = Schema.Empty;
    private int _storeRef = LUA_NOREF;
    private LuaFunction? _typesNext;
    private LuaFunction? _fieldsNext;

    public PbModule(LuaState state) => _state = state;

    public void Install()
    {
        _typesNext = _state.CreateFunction(TypesNext, multipleResults: true);
        _fieldsNext = _state.CreateFunction(FieldsNext, multipleResults: true);
        using var table = _state.NewTable();
        foreach (var (name, function, multiple) in Functions())
        {
            using var f = _state.CreateFunction(function, multiple);
            table.RawSet(name, f);
        }
        using var install = _state.DoString<LuaFunction>("""
            return function(pb)
              package.loaded["pb"] = pb
              _G.pb = pb
            end
            """, "=[pb]");
        install.Call(table);
    }

    private IEnumerable<(string, LuaNativeFunction, bool)> Functions() =>
    [
        ("load", Load, false),
        ("loadfile", LoadFile, false),
        ("clear", Clear, false),
        ("encode", Encode, false),
        ("decode", Decode, false),
        ("type", TypeOf, true),
        ("types", Types, true),
        ("field", Field, true),
        ("fields", Fields, true),
        ("enum", EnumValue, false),
        ("defaults", Defaults, false),
        ("option", Option, false),
    ];

    /// <summary>Pushes the store (nil while no schema is loaded); returns its stack index.</summary>
    private int PushStore(nint L)
    {
        if (_storeRef > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, _storeRef);
        else lua_pushnil(L);
        return lua_gettop(L);
    }

    // Swaps in a schema and its store together, so the plans and the store always agree.
    private void Install(nint L, Schema schema)
    {
        int fresh = LUA_NOREF;
        if (!schema.IsEmpty)
        {
            int top = lua_gettop(L);
            try { LuaStore.Push(L, schema, _options); }
            catch (PbPathError e) { throw new SchemaException(e.Describe(), e); }
            fresh = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_settop(L, top);
        }
        int old = _storeRef;
        _storeRef = fresh;
        _schema = schema;
        if (old > 0) luaL_unref(L, LUA_REGISTRYINDEX, old);
    }

    private MessagePlan ResolveMessage(nint L, int store, int arg, string function)
    {
        if (lua_type(L, arg) != LUA_TSTRING)
            throw new PbError($"{function}: bad argument #{arg} (message type name expected, got {LuaStack.TypeName(L, arg)})");
        int code = 0;
        if (lua_type(L, store) == LUA_TTABLE)
        {
            lua_rawgeti(L, store, Schema.TypesIndex);
            lua_pushvalue(L, arg);
            lua_rawget(L, -2);
            if (lua_type(L, -1) == LUA_TNUMBER) code = (int)lua_tonumber(L, -1);
            lua_settop(L, -3);
        }
        if (code > 0) return _schema.Messages[code - 1];
        string name = LuaStack.ReadString(L, arg)!;
        if (code < 0) throw new PbError($"{function}: '{name}' is an enum, not a message type");
        throw new PbError($"{function}: unknown message type '{name}'" + (_schema.IsEmpty ? " (no schema is loaded)" : ""));
    }

    private static string ArgString(nint L, int arg, string function, string what)
    {
        if (lua_type(L, arg) != LUA_TSTRING)
            throw new PbError($"{function}: bad argument #{arg} ({what} expected, got {LuaStack.TypeName(L, arg)})");
        return LuaStack.ReadString(L, arg)!;
    }

    private static string Where(MessagePlan plan, PbPathError e) =>
        e.Path.Length == 0 ? plan.FullName + ": " + e.Problem
        : plan.FullName + (e.Path.StartsWith('[') ? "" : ".") + e.Path + ": " + e.Problem;

    // ---- encode and decode ----

    private int Encode(LuaState s, nint L)
    {
        // Arguments first: a missing one must read as none, not as the store pushed in its place.
        lua_settop(L, 2);
        int store = PushStore(L);
        var plan = ResolveMessage(L, store, 1, "pb.encode");
        if (lua_type(L, 2) != LUA_TTABLE)
            throw new PbError($"pb.encode: bad argument #2 (table expected, got {LuaStack.TypeName(L, 2)})");
        // An encoder that failed half-way may hold unflushed bytes: it is dropped, not pooled.
        var encoder = _encoders.TryPop(out var pooled) ? pooled : new Encoder();
        try { encoder.Encode(L, store, plan, 2); }
        catch (PbPathError e) { throw new PbError("pb.encode: " + Where(plan, e), e); }
        encoder.Trim();
        _encoders.Push(encoder);
        return 1;
    }

    private int Decode(LuaState s, nint L)
    {
        // The third argument is read before the store goes on the stack, where it could take its place.
        int target = lua_type(L, 3);
        lua_settop(L, 3);
        int store = PushStore(L);
        var plan = ResolveMessage(L, store, 1, "pb.decode");
        if (lua_type(L, 2) != LUA_TSTRING)
            throw new PbError($"pb.decode: bad argument #2 (string expected, got {LuaStack.TypeName(L, 2)})");
        nuint length;
        byte* data = lua_tolstring(L, 2, &length);
        if (target == LUA_TTABLE) lua_pushvalue(L, 3);
        else if (target is LUA_TNONE or LUA_TNIL) lua_createtable(L, 0, plan.Fields.Length);
        else throw new PbError($"pb.decode: bad argument #3 (table expected, got {LuaStack.TypeName(L, 3)})");
        int table = lua_gettop(L);
        var decoder = _decoders.TryPop(out var pooled) ? pooled : new Decoder();
        try { decoder.Decode(L, store, _options, plan, data, checked((int)length), table); }
        catch (PbPathError e) { throw new PbError("pb.decode: " + plan.FullName + ": " + e.Problem, e); }
        finally
        {
            // The decoder keeps no state between calls that a failure could spoil.
            decoder.Trim();
            _decoders.Push(decoder);
        }
        lua_settop(L, table);
        return 1;
    }
}
