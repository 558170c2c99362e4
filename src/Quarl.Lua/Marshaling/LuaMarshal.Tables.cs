/*
 * Converts Lua tables on the stack to C# values and pushes small value types as tables. FromTable
 * tries a plain handle first, then the value types, a class table, arrays and generic collections,
 * and last any type a LuaTable can be assigned to; elements go back through ToObject, so
 * collections can nest. IsTableConvertible answers for CanConvert whether a table suits a target,
 * so a newly supported target needs adding to both. Field keys come from registry references held
 * by the LuaState, and fields are read and written raw, without metamethods. Each Push method
 * leaves one new table on the stack, while the readers leave the stack as they found it.
 */
using System.Collections;
using System.Numerics;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Marshaling;

// Tables: handles, value types, type objects and the collections a table converts to.
public static unsafe partial class LuaMarshal
{
    private static object? FromTable(LuaState s, nint L, int idx, Type target)
    {
        // A relative index would point elsewhere after the pushes below: with one item pushed, -1
        // is that item and no longer the table.
        idx = AbsIndex(L, idx);
        if (target == typeof(LuaTable)) return new LuaTable(s, s.RefValue(L, idx));
        if (target == typeof(Vector2)) return ReadVector2(s, L, idx);
        if (target == typeof(Vector3)) return ReadVector3(s, L, idx);
        if (target == typeof(Vector4)) return ReadVector4(s, L, idx);
        if (target == typeof(Quaternion)) return ReadQuaternion(s, L, idx);
        if (target == typeof(Color)) return ReadColor(s, L, idx);
        if (target == typeof(Rect)) return ReadRect(s, L, idx);
        if (target == typeof(Type))
        {
            // The type id stored in the table decides; a table without a known one is refused
            // rather than handed out as a handle.
            var type = ClassTableType(s, L, idx);
            if (type is not null) return type;
            throw Mismatch(L, idx, "class table");
        }
        // Only one-dimensional arrays are built here, since a single Lua length gives a single
        // dimension.
        if (target.IsArray && target.GetArrayRank() == 1)
        {
            var element = target.GetElementType()!;
            // The length covers the array items only, so named fields are ignored: {10, 20, x = 5}
            // gives an array of 2.
            int n = (int)lua_objlen(L, idx);
            var array = Array.CreateInstance(element, n);
            for (int i = 0; i < n; i++)
            {
                // Lua counts from 1 and C# from 0, so item 1 lands in slot 0.
                lua_rawgeti(L, idx, i + 1);
                // Conversion can throw, for example on a string in an int array, and the finally
                // still pops the item so the stack keeps its height.
                try { array.SetValue(ToObject(s, L, -1, element), i); }
                finally { lua_pop(L, 1); }
            }
            return array;
        }
        if (target.IsGenericType)
        {
            var def = target.GetGenericTypeDefinition();
            var args = target.GetGenericArguments();
            // The interfaces are all served by a List, which implements each of them; the element
            // type comes from the target's type argument.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>))
            {
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]))!;
                int n = (int)lua_objlen(L, idx);
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, idx, i);
                    try { list.Add(ToObject(s, L, -1, args[0])); }
                    finally { lua_pop(L, 1); }
                }
                return list;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
                // A conversion that throws inside the loop leaves a key and a value on the stack;
                // restoring this height drops both.
                int top = lua_gettop(L);
                try
                {
                    // A nil key asks lua_next for the first pair. Each call pops the previous key
                    // and pushes the next key and value, or pushes nothing at the end.
                    lua_pushnil(L);
                    while (lua_next(L, idx) != 0)
                    {
                        var key = ToObject(s, L, -2, args[0]);
                        var value = ToObject(s, L, -1, args[1]);
                        // The indexer overwrites where Add would throw, which matters when
                        // distinct Lua keys convert to one C# key: with int keys, 1.2 and 1.7 both
                        // become 1 and the pair visited last stays.
                        if (key is not null) dict[key] = value;
                        // Only the value is popped; the key has to stay on top because the next
                        // lua_next call continues from it.
                        lua_pop(L, 1);
                    }
                }
                finally { lua_settop(L, top); }
                return dict;
            }
        }
        // Reached by base types of LuaTable such as LuaRef, which accept a handle although they
        // are not LuaTable itself.
        if (target.IsAssignableFrom(typeof(LuaTable))) return new LuaTable(s, s.RefValue(L, idx));
        throw Mismatch(L, idx, TypeLabel(target));
    }

    /// <summary>
    /// Apart from class tables, the answer rests on the target type alone and no element is
    /// inspected, so a table of words passes for a List of int and FromTable throws later.
    /// </summary>
    private static bool IsTableConvertible(LuaState s, nint L, int idx, Type target)
    {
        if (target == typeof(Vector2) || target == typeof(Vector3) || target == typeof(Vector4) ||
            target == typeof(Quaternion) || target == typeof(Color) || target == typeof(Rect)) return true;
        if (target == typeof(Type)) return ClassTableType(s, L, idx) is not null;
        if (target.IsArray) return true;
        if (target.IsGenericType)
        {
            var def = target.GetGenericTypeDefinition();
            return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) ||
                   def == typeof(ICollection<>) || def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>);
        }
        return target.IsAssignableFrom(typeof(LuaTable));
    }

    /// <summary>The C# type a class table stands for, or null for any other table.</summary>
    internal static Type? ClassTableType(LuaState s, nint L, int idx)
    {
        // Made absolute before the key is pushed, for the same reason as in FromTable.
        idx = AbsIndex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.KeyTypeId);
        // The raw read swaps the key for its value, so the single pop below restores the stack.
        lua_rawget(L, idx);
        Type? type = null;
        if (lua_type(L, -1) == LUA_TNUMBER) type = s.Binder.TypeById((int)lua_tonumber(L, -1));
        lua_pop(L, 1);
        return type;
    }

    // ---------------- value types as tables ----------------

    private static void SetField(nint L, int keyRef, double value)
    {
        // Expects the table on top. After the key and value are pushed it sits at -3, and
        // lua_rawset pops both, leaving it on top for the next field.
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyRef);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// The table index must be absolute, because the key is pushed before the table is read. A
    /// missing field reads as 0, since lua_tonumber gives 0 for nil: {x = 3} read as a Vector2 is
    /// (3, 0).
    /// </summary>
    private static double GetField(nint L, int table, int keyRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyRef);
        lua_rawget(L, table);
        double d = lua_tonumber(L, -1);
        lua_pop(L, 1);
        return d;
    }

    /// <summary>
    /// Attaches the shared metatable of the type; lua_setmetatable pops it, so the finished table
    /// is left on top as the push result.
    /// </summary>
    private static void FinishValueTable(nint L, int metaRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes a Vector2 as a table {x, y}.</summary>
    public static void PushVector2(LuaState s, nint L, Vector2 v)
    {
        // Asks for no array slots and two hash slots, so that filling in the fields does not make
        // the table grow.
        lua_createtable(L, 0, 2);
        SetField(L, s.KeyX, v.X); SetField(L, s.KeyY, v.Y);
        FinishValueTable(L, s.Vector2MetaRef);
    }

    /// <summary>Pushes a Vector3 as a table {x, y, z}.</summary>
    public static void PushVector3(LuaState s, nint L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        SetField(L, s.KeyX, v.X); SetField(L, s.KeyY, v.Y); SetField(L, s.KeyZ, v.Z);
        FinishValueTable(L, s.Vector3MetaRef);
    }

    /// <summary>Pushes a Vector4 as a table {x, y, z, w}.</summary>
    public static void PushVector4(LuaState s, nint L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        SetField(L, s.KeyX, v.X); SetField(L, s.KeyY, v.Y); SetField(L, s.KeyZ, v.Z); SetField(L, s.KeyW, v.W);
        FinishValueTable(L, s.Vector4MetaRef);
    }

    /// <summary>Pushes a Quaternion as a table {x, y, z, w}.</summary>
    public static void PushQuaternion(LuaState s, nint L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        SetField(L, s.KeyX, q.X); SetField(L, s.KeyY, q.Y); SetField(L, s.KeyZ, q.Z); SetField(L, s.KeyW, q.W);
        FinishValueTable(L, s.QuaternionMetaRef);
    }

    /// <summary>Pushes a Color as a table {r, g, b, a}.</summary>
    public static void PushColor(LuaState s, nint L, Color c)
    {
        lua_createtable(L, 0, 4);
        SetField(L, s.KeyR, c.R); SetField(L, s.KeyG, c.G); SetField(L, s.KeyB, c.B); SetField(L, s.KeyA, c.A);
        FinishValueTable(L, s.ColorMetaRef);
    }

    /// <summary>Pushes a Rect as a table {x, y, width, height}.</summary>
    public static void PushRect(LuaState s, nint L, Rect r)
    {
        lua_createtable(L, 0, 4);
        SetField(L, s.KeyX, r.X); SetField(L, s.KeyY, r.Y); SetField(L, s.KeyWidth, r.Width); SetField(L, s.KeyHeight, r.Height);
        FinishValueTable(L, s.RectMetaRef);
    }

    /// <summary>
    /// Checks the type before any raw access, because lua_rawget requires a real table, and returns
    /// the absolute index GetField needs.
    /// </summary>
    private static int TableArg(nint L, int idx, string what)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw Mismatch(L, idx, what);
        return AbsIndex(L, idx);
    }

    /// <summary>Reads a table's x, y (raw).</summary>
    public static Vector2 ReadVector2(LuaState s, nint L, int idx)
    {
        int t = TableArg(L, idx, "Vector2");
        return new Vector2((float)GetField(L, t, s.KeyX), (float)GetField(L, t, s.KeyY));
    }

    /// <summary>Reads a table's x, y, z (raw).</summary>
    public static Vector3 ReadVector3(LuaState s, nint L, int idx)
    {
        int t = TableArg(L, idx, "Vector3");
        return new Vector3((float)GetField(L, t, s.KeyX), (float)GetField(L, t, s.KeyY), (float)GetField(L, t, s.KeyZ));
    }

    /// <summary>Reads a table's x, y, z, w (raw).</summary>
    public static Vector4 ReadVector4(LuaState s, nint L, int idx)
    {
        int t = TableArg(L, idx, "Vector4");
        return new Vector4((float)GetField(L, t, s.KeyX), (float)GetField(L, t, s.KeyY), (float)GetField(L, t, s.KeyZ), (float)GetField(L, t, s.KeyW));
    }

    /// <summary>Reads a table's x, y, z, w (raw).</summary>
    public static Quaternion ReadQuaternion(LuaState s, nint L, int idx)
    {
        // An absent component reads as 0, w included.
        int t = TableArg(L, idx, "Quaternion");
        return new Quaternion((float)GetField(L, t, s.KeyX), (float)GetField(L, t, s.KeyY), (float)GetField(L, t, s.KeyZ), (float)GetField(L, t, s.KeyW));
    }

    /// <summary>Reads a table's r, g, b and a (raw; a missing a is 1).</summary>
    public static Color ReadColor(LuaState s, nint L, int idx)
    {
        int t = TableArg(L, idx, "Color");
        // A missing alpha means opaque, as Color.New(r, g, b) gives.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.KeyA);
        // Read by hand because GetField would turn a missing alpha into 0. {r = 1, g = 0, b = 0}
        // gets a = 1, and so does a table whose a is not a number.
        lua_rawget(L, t);
        float a = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : 1f;
        lua_pop(L, 1);
        return new Color((float)GetField(L, t, s.KeyR), (float)GetField(L, t, s.KeyG), (float)GetField(L, t, s.KeyB), a);
    }

    /// <summary>Reads a table's x, y, width, height (raw).</summary>
    public static Rect ReadRect(LuaState s, nint L, int idx)
    {
        int t = TableArg(L, idx, "Rect");
        return new Rect((float)GetField(L, t, s.KeyX), (float)GetField(L, t, s.KeyY), (float)GetField(L, t, s.KeyWidth), (float)GetField(L, t, s.KeyHeight));
    }
}
