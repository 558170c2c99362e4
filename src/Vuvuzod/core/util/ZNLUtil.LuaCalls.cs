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
    public static void ArbitraryCall(LuaFunction func, object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (n > 11)
        {
            LogError(LuaFunctionTag, UnsupportedArgsMessage + n);
            return;
        }
        var a = args ?? Array.Empty<object?>();
        switch (n)
        {
            case 0: func.Call(); break;
            case 1: func.Call(a[0]); break;
            case 2: func.Call(a[0], a[1]); break;
            case 3: func.Call(a[0], a[1], a[2]); break;
            case 4: func.Call(a[0], a[1], a[2], a[3]); break;
            case 5: func.Call(a[0], a[1], a[2], a[3], a[4]); break;
            case 6: func.Call(a[0], a[1], a[2], a[3], a[4], a[5]); break;
            case 7: func.Call(a[0], a[1], a[2], a[3], a[4], a[5], a[6]); break;
            case 8: func.Call(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7]); break;
            case 9: func.Call(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]); break;
            case 10: func.Call(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9]); break;
            default: func.Call(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10]); break;
        }
    }

    /// <summary>As <see cref="ArbitraryCall"/> with one result converted to T; 0 to 10 arguments.</summary>
    public static T ArbitraryInvoke<T>(LuaFunction func, object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (n > 10)
        {
            LogError(LuaFunctionTag, UnsupportedArgsMessage + n);
            return default!;
        }
        var a = args ?? Array.Empty<object?>();
        return n switch
        {
            0 => func.Invoke<T>(),
            1 => func.Invoke<object?, T>(a[0]),
            2 => func.Invoke<object?, object?, T>(a[0], a[1]),
            3 => func.Invoke<object?, object?, object?, T>(a[0], a[1], a[2]),
            4 => func.Invoke<object?, object?, object?, object?, T>(a[0], a[1], a[2], a[3]),
            5 => func.Invoke<object?, object?, object?, object?, object?, T>(a[0], a[1], a[2], a[3], a[4]),
            6 => func.Invoke<object?, object?, object?, object?, object?, object?, T>(a[0], a[1], a[2], a[3], a[4], a[5]),
            7 => func.Invoke<object?, object?, object?, object?, object?, object?, object?, T>(a[0], a[1], a[2], a[3], a[4], a[5], a[6]),
            8 => func.Invoke<object?, object?, object?, object?, object?, object?, object?, object?, T>(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7]),
            9 => func.Invoke<object?, object?, object?, object?, object?, object?, object?, object?, object?, T>(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]),
            _ => func.Invoke<object?, object?, object?, object?, object?, object?, object?, object?, object?, object?, T>(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9]),
        };
    }

    /// <summary>Releases <paramref name="obj"/> at once when it is a Lua reference; anything else is left alone.</summary>
    public static void SafeDisposeLua(object? obj)
    {
        if (obj is LuaRef r) r.Release();
    }

    public static void SafeDisposeLua(object?[]? objs)
    {
        if (objs is null) return;
        foreach (var o in objs) SafeDisposeLua(o);
    }

    /// <summary>Hands a Lua reference to its state's delayed release, for references a running call may still use.</summary>
    public static void SafeDelayDisposeLua(object? obj)
    {
        if (obj is LuaRef r) r.DelayRelease();
    }

    public static void SafeDelayDisposeLua(object?[]? objs)
    {
        if (objs is null) return;
        foreach (var o in objs) SafeDelayDisposeLua(o);
    }

    /// <summary>True for a Lua reference that is present and not released.</summary>
    public static bool IsLuaAlive(LuaRef? r) => LuaRef.IsAlive(r);

    /// <summary>
    /// Equality of two values as Lua sees them: Lua references match by the value they hold (a new
    /// handle to the same function or table matches), anything else by identity or value equality.
    /// </summary>
    public static bool LuaValueEquals(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is LuaRef ra) return b is LuaRef rb && ra.ValueEquals(rb);
        if (b is LuaRef) return false;
        return a is not null && a.Equals(b);
    }
}
