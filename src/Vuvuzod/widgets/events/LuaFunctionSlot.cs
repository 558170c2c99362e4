using Quarl.Lua;

namespace Vuvuzod.Widgets;

/// <summary>How a widget keeps the one Lua function it calls: the function it is given replaces the one it held.</summary>
public static class LuaFunctionSlot
{
    /// <summary>
    /// Keeps <paramref name="function"/> in <paramref name="held"/> and releases the function held before.
    /// The same Lua function again changes nothing (a second handle to it is released instead).
    /// </summary>
    public static void Replace(ref LuaFunction? held, LuaFunction? function)
    {
        if (ReferenceEquals(held, function)) return;
        if (LuaRef.IsAlive(held) && LuaRef.IsAlive(function) && held!.ValueEquals(function))
        {
            function!.Release();
            return;
        }
        var old = held;
        held = function;
        old?.Release();
    }

    /// <summary>Releases the function held, if any, and forgets it.</summary>
    public static void Clear(ref LuaFunction? held)
    {
        var old = held;
        held = null;
        old?.Release();
    }
}
