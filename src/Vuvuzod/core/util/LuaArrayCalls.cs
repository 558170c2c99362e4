/*
 * Calls Lua functions with arguments held in an array, and releases or compares Lua handles that
 * are typed as plain objects. The two call methods pick an overload by argument count and pass the
 * elements one by one; beyond their limit they log an error and make no call. Neither releases the
 * arguments, so their owner does that afterwards, for example with the dispose helpers here. Those
 * helpers ignore null and anything that is not a LuaRef, which lets mixed arrays be passed as they
 * are.
 */
using Quarl.Lua;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>Calls of Lua functions with an argument array spread into separate arguments, and the release of Lua references held as plain objects.</summary>
internal static class LuaArrayCalls
{
    /// <summary>
    /// Takes up to 11 arguments; a null array counts as none. With 12 or more the function is not
    /// run and the caller learns of it only through the log.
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
            // Only 11 can arrive here: larger counts have returned above and a length is not
            // negative.
            default: func.Call(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10]); break;
        }
    }

    /// <summary>
    /// The limit is 10 arguments, one fewer than ArbitraryCall. Past it the result is default(T),
    /// such as 0 for int or null for a class, which a caller cannot tell from a function that
    /// really returned that value.
    /// </summary>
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

    public static void SafeDisposeLua(object? obj)
    {
        if (obj is LuaRef r) r.Release();
    }

    public static void SafeDisposeLua(object?[]? objs)
    {
        if (objs is null) return;
        // Each element is typed as object, so this binds to the single-object overload: an array
        // inside the array is not opened, and handles in it stay unreleased.
        foreach (var o in objs) SafeDisposeLua(o);
    }

    /// <summary>
    /// Same filter as SafeDisposeLua, but the handle goes through DelayRelease instead of Release.
    /// </summary>
    public static void SafeDelayDisposeLua(object? obj)
    {
        if (obj is LuaRef r) r.DelayRelease();
    }

    public static void SafeDelayDisposeLua(object?[]? objs)
    {
        if (objs is null) return;
        foreach (var o in objs) SafeDelayDisposeLua(o);
    }

    public static bool IsLuaAlive(LuaRef? r) => LuaRef.IsAlive(r);

    /// <summary>
    /// Two handles are compared through ValueEquals, since separate handle objects can stand for
    /// one Lua value. A handle never equals a plain value, whichever side it is on. Plain values
    /// use Equals, which is strict about type: a boxed int 1 and a boxed long 1 differ. Two nulls
    /// are equal.
    /// </summary>
    public static bool LuaValueEquals(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is LuaRef ra) return b is LuaRef rb && ra.ValueEquals(rb);
        if (b is LuaRef) return false;
        return a is not null && a.Equals(b);
    }
}
