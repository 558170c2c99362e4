using System.Runtime.InteropServices;
using System.Text;
using Quarl.Lua.Native;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// How C# functions hand errors to Lua. A C# function never raises: it pushes (Marker, message) and
// returns ErrorCount. Its entry then either returns the pair to the Lua-side wrapper, which calls
// error(message, 2), or, behind a native frame, leaves the message with its position on top for
// the frame to raise once the C# frame is gone.
internal static unsafe class LuaErrors
{
    public static readonly void* Marker = NativeMemory.Alloc(16);

    /// <summary>The result count that means "an error is on the stack". No real count is negative.</summary>
    public const int ErrorCount = int.MinValue + 1;

    /// <summary>Text Lua sees for a C# exception: "ExceptionType: message".</summary>
    public static string Describe(Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        if (ex is LuaScriptException lse) return lse.Message;
        return ex.GetType().Name + ": " + ex.Message;
    }

    /// <summary>Pushes the marker and the message; returns <see cref="ErrorCount"/>. Never throws.</summary>
    public static int Return(nint L, Exception ex)
    {
        string text;
        try { text = Describe(ex); }
        catch { text = "Exception"; }
        return Return(L, text);
    }

    public static int Return(nint L, string text)
    {
        try
        {
            if (lua_checkstack(L, 3) == 0) lua_settop(L, 0);
            lua_pushlightuserdata(L, Marker);
            Marshaling.LuaStack.PushString(L, text);
        }
        catch
        {
            // Whatever was pushed, the entry finds a message slot on top.
        }
        return ErrorCount;
    }

    /// <summary>The pair of the wrapper protocol: marker and message, two results.</summary>
    public const int WrapperResults = 2;

    /// <summary>
    /// Turns the pair on top into the message a native frame raises: "where: message", where is the
    /// Lua code that called the C# function (what error(message, 2) in a wrapper would add).
    /// Returns <see cref="NativeRaise.RaiseRequest"/>. Never throws.
    /// </summary>
    public static int ToRaise(nint L)
    {
        try
        {
            lua_remove(L, -2);
            var where = Where(L);
            if (where.Length > 0 && lua_type(L, -1) == LUA_TSTRING)
            {
                var message = Marshaling.LuaStack.ReadString(L, -1);
                lua_pop(L, 1);
                Marshaling.LuaStack.PushString(L, where + message);
            }
        }
        catch
        {
            // The message stays as it is; it is raised all the same.
        }
        return NativeRaise.RaiseRequest;
    }

    // luaL_where(L, 1): "chunk:line: " of the caller, empty when that is no Lua function or the body
    // that runs a C function as a coroutine (it stands where the wrapper would, with no caller above).
    private static string Where(nint L)
    {
        LuaDebug ar;
        if (lua_getstack(L, 1, &ar) == 0) return "";
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', 0 };
        if (lua_getinfo(L, what, &ar) == 0 || ar.CurrentLine <= 0) return "";
        var src = new ReadOnlySpan<byte>(ar.ShortSource, 60);
        int end = src.IndexOf((byte)0);
        if (end >= 0) src = src[..end];
        if (src.SequenceEqual(CoroutineBodyChunk)) return "";
        return Encoding.UTF8.GetString(src) + ":" + ar.CurrentLine + ": ";
    }

    // The chunk of the base script's coroutine bodies, as Lua shortens it.
    private static ReadOnlySpan<byte> CoroutineBodyChunk => "[quarl coroutine]"u8;
}
