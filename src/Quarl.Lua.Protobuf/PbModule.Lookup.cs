/*
 * Answers Lua's questions about the loaded schema by reading the plans held in `_schema`; nothing
 * here changes the schema or the options. Each function takes its arguments from the Lua stack,
 * pushes its answer and returns how many values it pushed. `PushType` and `PushField` build the
 * result rows, shared by the single lookups and by the iterators `TypesNext` and `FieldsNext`. The
 * iterators keep no position of their own: they find their place again from the name Lua passes
 * back, so loops can nest. Defaults also need the Lua-side store, pushed for the call.
 */
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Protobuf;

// Looking up types, fields, enum values and defaults. An unknown name gives nil, except where a table or
// an iteration is asked for.
internal sealed unsafe partial class PbModule
{
    // pb.type(name) -> full name, base name, "message" | "enum" | "map"
    private int TypeOf(LuaState s, nint L)
    {
        var name = ArgString(L, 1, "pb.type", "type name");
        return PushType(L, name);
    }

    private int PushType(nint L, string name)
    {
        // Messages are tried before enums. A hit gives three values and a miss a single nil, so
        // the return count differs by path.
        if (_schema.FindMessage(name) is { } m)
        {
            LuaStack.PushString(L, m.DotName);
            LuaStack.PushString(L, m.BaseName);
            LuaStack.PushString(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (_schema.FindEnum(name) is { } e)
        {
            LuaStack.PushString(L, e.DotName);
            LuaStack.PushString(L, e.BaseName);
            LuaStack.PushString(L, "enum");
            return 3;
        }
        lua_pushnil(L);
        return 1;
    }

    // for name, basename, kind in pb.types() do ... end (sorted by name)
    private int Types(LuaState s, nint L)
    {
        // Only the iterator is returned, so the loop's state and control variable start as nil and
        // `TypesNext` begins at index 0.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _typesNext!.Reference);
        return 1;
    }

    private int TypesNext(LuaState s, nint L)
    {
        var names = _schema.TypeNames;
        int next = 0;
        // Argument 2 is the name from the previous round, pushed with a leading dot. `TypeNames`
        // is searched without that dot and must be in ordinal order for the binary search. With
        // names a.A and a.B, ".a.A" is found at 0 and the next row is a.B; after ".a.B" next is 2,
        // and returning no values ends the loop.
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            var previous = LuaStack.ReadString(L, 2)!.TrimStart('.');
            int at = Array.BinarySearch(names, previous, StringComparer.Ordinal);
            if (at < 0) return 0; // the schema changed under the loop
            next = at + 1;
        }
        return next < names.Length ? PushType(L, names[next]) : 0;
    }

    // pb.field(type, name or number) -> name, number, type, default, label, oneof
    private int Field(LuaState s, nint L)
    {
        var typeName = ArgString(L, 1, "pb.field", "message type name");
        var plan = _schema.FindMessage(typeName);
        FieldPlan? f = null;
        if (plan is not null)
        {
            // An argument of the wrong type raises an error only once the message type is known;
            // for an unknown type the answer is nil whatever argument 2 holds.
            f = lua_type(L, 2) switch
            {
                LUA_TSTRING => plan.ByName.GetValueOrDefault(LuaStack.ReadString(L, 2)!),
                LUA_TNUMBER => plan.FindByNumber((int)lua_tonumber(L, 2)),
                _ => throw new PbError($"pb.field: bad argument #2 (field name or number expected, got {LuaStack.TypeName(L, 2)})"),
            };
        }
        if (f is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(L, f);
    }

    // for name, number, type, default, label, oneof in pb.fields(type) do ... end (by number)
    private int Fields(LuaState s, nint L)
    {
        var typeName = ArgString(L, 1, "pb.fields", "message type name");
        var plan = _schema.FindMessage(typeName) ?? throw new PbError($"pb.fields: unknown message type '{typeName}'");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fieldsNext!.Reference);
        // The type name becomes the loop's state, which Lua hands to `FieldsNext` as argument 1 on
        // every round.
        LuaStack.PushString(L, plan.DotName);
        return 2;
    }

    private int FieldsNext(LuaState s, nint L)
    {
        // The type is looked up afresh each round, so a type cleared inside the loop body ends the
        // loop rather than leaving a stale plan in use.
        var plan = lua_type(L, 1) == LUA_TSTRING ? _schema.FindMessage(LuaStack.ReadString(L, 1)!) : null;
        if (plan is null) return 0;
        int next = 0;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            if (!plan.ByName.TryGetValue(LuaStack.ReadString(L, 2)!, out var previous)) return 0;
            next = Array.IndexOf(plan.Fields, previous) + 1;
        }
        return next < plan.Fields.Length ? PushField(L, plan.Fields[next]) : 0;
    }

    private int PushField(nint L, FieldPlan f)
    {
        LuaStack.PushString(L, f.Name);
        lua_pushnumber(L, f.Number);
        LuaStack.PushString(L, f.TypeName);
        if (f.HasDefault)
        {
            // The store goes on top and the default above it; removing the store by index lets the
            // default slide down into fourth place, keeping the six results contiguous and in
            // order.
            int store = PushStore(L);
            LuaValues.PushDefault(L, store, f, _options);
            lua_remove(L, store);
        }
        else lua_pushnil(L);
        LuaStack.PushString(L, f.Label);
        LuaStack.PushString(L, f.Oneof?.Name);
        return 6;
    }

    // pb.enum(type, name) -> number; pb.enum(type, number) -> name
    private int EnumValue(LuaState s, nint L)
    {
        var typeName = ArgString(L, 1, "pb.enum", "enum type name");
        var e = _schema.FindEnum(typeName);
        switch (lua_type(L, 2))
        {
            case LUA_TSTRING:
                if (e is not null && e.ByName.TryGetValue(LuaStack.ReadString(L, 2)!, out var number)) lua_pushnumber(L, number);
                else lua_pushnil(L);
                return 1;
            case LUA_TNUMBER:
                double d = lua_tonumber(L, 2);
                // Fractions, NaN and values outside int32 are turned away before the cast, which
                // would otherwise change them: 1.5 gives nil, not the name of 1.
                if (e is not null && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue && e.ByNumber.TryGetValue((int)d, out var name))
                    LuaStack.PushString(L, name);
                else lua_pushnil(L);
                return 1;
            default:
                throw new PbError($"pb.enum: bad argument #2 (value name or number expected, got {LuaStack.TypeName(L, 2)})");
        }
    }

    // pb.defaults(type) -> a new table of the defaults of the type's singular fields
    private int Defaults(LuaState s, nint L)
    {
        // Fixing the top at 1 makes a missing argument read as nil instead of as the store. The
        // store then sits at index 2 and the new table at 3, the index passed to `FillDefaults`.
        lua_settop(L, 1);
        int store = PushStore(L);
        var plan = ResolveMessage(L, store, 1, "pb.defaults");
        lua_createtable(L, 0, plan.Defaulted.Length);
        LuaStore.FillDefaults(L, store, lua_gettop(L), plan, _options);
        return 1;
    }
}
