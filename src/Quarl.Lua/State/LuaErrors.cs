using System.Runtime.InteropServices;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// The error protocol between C# functions and their Lua wrappers: a C# function never raises;
// it returns (Marker, message) and the wrapper calls error(message, 2).
internal static unsafe class LuaErrors
{
    public static readonly void* Marker = NativeMemory.Alloc(16);

    /// <summary>Text Lua sees for a C# exception: "ExceptionType: message".</summary>
    public static string Describe(Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        if (ex is LuaScriptException lse) return lse.Message;
        return ex.GetType().Name + ": " + ex.Message;
    }

    /// <summary>Pushes the marker and the message; returns the result count. Never throws.</summary>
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
            if (lua_checkstack(L, 2) == 0) lua_settop(L, 0);
            lua_pushlightuserdata(L, Marker);
            Marshaling.LuaStack.PushString(L, text);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}
