using System.Buffers.Text;
using Google.Protobuf.Reflection;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Protobuf;

/// <summary>
/// Lua values of field types. Lua 5.1 numbers are doubles: a 64-bit integer is a number while it is exact
/// (magnitude at most 2^53) and otherwise a string of its decimal digits, which encoding reads back.
/// </summary>
internal static unsafe class LuaValues
{
    /// <summary>The largest magnitude up to which every integer has an exact double.</summary>
    public const long ExactLimit = 1L << 53;

    public static void PushInt64(nint L, long v, bool asString)
    {
        if (!asString && v >= -ExactLimit && v <= ExactLimit) lua_pushnumber(L, v);
        else PushDecimal(L, v);
    }

    public static void PushUInt64(nint L, ulong v, bool asString)
    {
        if (!asString && v <= ExactLimit) lua_pushnumber(L, v);
        else
        {
            byte* buf = stackalloc byte[24];
            Utf8Formatter.TryFormat(v, new Span<byte>(buf, 24), out int n);
            lua_pushlstring(L, buf, (nuint)n);
        }
    }

    private static void PushDecimal(nint L, long v)
    {
        byte* buf = stackalloc byte[24];
        Utf8Formatter.TryFormat(v, new Span<byte>(buf, 24), out int n);
        lua_pushlstring(L, buf, (nuint)n);
    }

    /// <summary>Pushes a default as the options want it.</summary>
    public static void PushDefault(nint L, int store, FieldPlan f, PbOptions options)
    {
        switch (f.Default)
        {
            case double d: lua_pushnumber(L, d); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case byte[] bytes: LuaStack.PushBytes(L, bytes); break;
            case int number: PushEnum(L, store, f.Enum!, number, options.EnumAsName); break;
            case long l when Is64(f.Type): PushInt64(L, l, options.Int64AsString); break;
            case long l: lua_pushnumber(L, l); break;
            case ulong u when Is64(f.Type): PushUInt64(L, u, options.Int64AsString); break;
            case ulong u: lua_pushnumber(L, u); break;
            default: lua_pushnil(L); break;
        }
    }

    public static void PushEnum(nint L, int store, EnumPlan e, int number, bool asName)
    {
        if (asName)
        {
            lua_rawgeti(L, store, e.NamesByNumberIndex);
            lua_rawgeti(L, -1, number);
            if (lua_type(L, -1) == LUA_TSTRING)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        lua_pushnumber(L, number);
    }

    public static bool Is64(FieldType t) => t is FieldType.Int64 or FieldType.UInt64 or FieldType.SInt64 or FieldType.Fixed64 or FieldType.SFixed64;

    // ---- reading what a script gave ----

    /// <summary>The bytes of a Lua string, valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw Expected("string", L, idx);
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static double Number(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw Expected("number", L, idx);
        return lua_tonumber(L, idx);
    }

    public static bool Bool(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TBOOLEAN) throw Expected("boolean", L, idx);
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>A signed integer within [min, max]: a number with no fraction, or a string of decimal digits.</summary>
    public static long Signed(nint L, int idx, long min, long max, string type)
    {
        long v;
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
            {
                double d = lua_tonumber(L, idx);
                if (d != Math.Floor(d) || double.IsInfinity(d)) throw new PbPathError(type + " expected, got " + Show(L, idx));
                // 2^63 is the first double above the int64 range; the lower bound is exact.
                if (d < min || d >= 9223372036854775808.0 || d > max) throw OutOfRange(Show(L, idx), type);
                v = (long)d;
                break;
            }
            case LUA_TSTRING:
            {
                var s = Bytes(L, idx);
                if (!Utf8Parser.TryParse(s, out v, out int used) || used != s.Length)
                    throw IsInteger(s) ? OutOfRange(Text(s), type) : new PbPathError(type + " expected, got the string \"" + Text(s) + "\"");
                if (v < min || v > max) throw OutOfRange(Text(s), type);
                break;
            }
            default: throw Expected(type + " (a number or a string of digits)", L, idx);
        }
        return v;
    }

    /// <summary>An unsigned integer up to <paramref name="max"/>, from a number or a decimal string.</summary>
    public static ulong Unsigned(nint L, int idx, ulong max, string type)
    {
        ulong v;
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
            {
                double d = lua_tonumber(L, idx);
                if (d != Math.Floor(d) || double.IsInfinity(d)) throw new PbPathError(type + " expected, got " + Show(L, idx));
                if (d < 0 || d >= 18446744073709551616.0 || d > max) throw OutOfRange(Show(L, idx), type);
                v = (ulong)d;
                break;
            }
            case LUA_TSTRING:
            {
                var s = Bytes(L, idx);
                if (!Utf8Parser.TryParse(s, out v, out int used) || used != s.Length)
                    throw IsInteger(s) ? OutOfRange(Text(s), type) : new PbPathError(type + " expected, got the string \"" + Text(s) + "\"");
                if (v > max) throw OutOfRange(Text(s), type);
                break;
            }
            default: throw Expected(type + " (a number or a string of digits)", L, idx);
        }
        return v;
    }

    /// <summary>An enum value by name or by number (any int32: open enums keep numbers they do not name).</summary>
    public static int Enum(nint L, int idx, int store, EnumPlan e)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            lua_rawgeti(L, store, e.NumbersByNameIndex);
            lua_pushvalue(L, idx);
            lua_rawget(L, -2);
            bool found = lua_type(L, -1) == LUA_TNUMBER;
            int n = found ? (int)lua_tonumber(L, -1) : 0;
            lua_settop(L, -3);
            if (!found) throw new PbPathError("'" + e.FullName + "' has no value named \"" + Text(Bytes(L, idx)) + "\"");
            return n;
        }
        if (lua_type(L, idx) == LUA_TNUMBER) return (int)Signed(L, idx, int.MinValue, int.MaxValue, "enum " + e.FullName);
        throw Expected("enum " + e.FullName + " (a value name or a number)", L, idx);
    }

    // Decimal digits with an optional minus: an integer, if perhaps too large for its type.
    private static bool IsInteger(ReadOnlySpan<byte> s)
    {
        if (s.Length > 0 && s[0] == '-') s = s[1..];
        return s.Length > 0 && s.IndexOfAnyExceptInRange((byte)'0', (byte)'9') < 0;
    }

    public static PbPathError Expected(string what, nint L, int idx) => new(what + " expected, got " + LuaStack.TypeName(L, idx));

    private static PbPathError OutOfRange(string value, string type) => new(value + " is out of range for " + type);

    // A number as Lua itself prints it (tostring), from a copy so the value on the stack stays a number.
    private static string Show(nint L, int idx) => LuaStack.ReadString(L, idx) ?? "?";

    private static string Text(ReadOnlySpan<byte> s) => System.Text.Encoding.UTF8.GetString(s.Length > 40 ? s[..40] : s) + (s.Length > 40 ? "..." : "");
}
