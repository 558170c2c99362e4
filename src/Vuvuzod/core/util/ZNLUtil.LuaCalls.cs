using Quarl.Lua;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const string LuaFunctionTag = "LuaFunctionZNL";
    public const string UnsupportedArgsMessage = "Unsupported args number ";

    /// <summary>
    /// Calls <paramref name="func"/> with the array's elements as separate arguments (0 to 11), no result.
    /// A longer array is logged and nothing is called. Lua errors reach the caller.
    /// </summary>
    public static void ArbitraryCall(LuaFunction func, object?[]? args) => LuaArrayCalls.ArbitraryCall(func, args);

    /// <summary>As <see cref="ArbitraryCall"/> with one result converted to T; 0 to 10 arguments.</summary>
    public static T ArbitraryInvoke<T>(LuaFunction func, object?[]? args) => LuaArrayCalls.ArbitraryInvoke<T>(func, args);

    /// <summary>Releases <paramref name="obj"/> at once when it is a Lua reference; anything else is left alone.</summary>
    public static void SafeDisposeLua(object? obj) => LuaArrayCalls.SafeDisposeLua(obj);
    public static void SafeDisposeLua(object?[]? objs) => LuaArrayCalls.SafeDisposeLua(objs);

    /// <summary>Hands a Lua reference to its state's delayed release, for references a running call may still use.</summary>
    public static void SafeDelayDisposeLua(object? obj) => LuaArrayCalls.SafeDelayDisposeLua(obj);
    public static void SafeDelayDisposeLua(object?[]? objs) => LuaArrayCalls.SafeDelayDisposeLua(objs);

    /// <summary>True for a Lua reference that is present and not released.</summary>
    public static bool IsLuaAlive(LuaRef? r) => LuaArrayCalls.IsLuaAlive(r);

    /// <summary>
    /// Equality of two values as Lua sees them: Lua references match by the value they hold (a new
    /// handle to the same function or table matches), anything else by identity or value equality.
    /// </summary>
    public static bool LuaValueEquals(object? a, object? b) => LuaArrayCalls.LuaValueEquals(a, b);
}
