using System.Buffers;
using System.Text;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Marshaling;

/// <summary>Primitive stack reads and writes shared by every conversion.</summary>
public static unsafe class LuaStack
{
    /// <summary>Pushes a string as UTF-8 (null pushes nil).</summary>
    public static void PushString(nint L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        if (s.Length <= 128)
        {
            byte* buf = stackalloc byte[s.Length * 3];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, s.Length * 3));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Pushes bytes as a Lua string.</summary>
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/>; numbers are converted, anything else gives null.</summary>
    public static string? ReadString(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        if (t == LUA_TNUMBER)
        {
            // Converting in place would change the value on the stack; format a copy instead.
            lua_pushvalue(L, idx);
            nuint l2;
            byte* q = lua_tolstring(L, -1, &l2);
            var r = Encoding.UTF8.GetString(q, (int)l2);
            lua_pop(L, 1);
            return r;
        }
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>, or null when it is no string.</summary>
    public static byte[]? ReadBytes(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Lua's name of the type at <paramref name="idx"/>.</summary>
    public static string TypeName(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
