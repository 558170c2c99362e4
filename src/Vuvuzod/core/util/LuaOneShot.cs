using Quarl.Lua;

namespace Vuvuzod.Core;

/// <summary>
/// A Lua function handed in where compiled code keeps a one-shot callback: the callback runs the function
/// once and releases its handle, and a callback dropped without running releases it through
/// <see cref="Drop"/>. A handle the binding made for a compiled delegate type instead is freed only when
/// the collector finds the delegate, so every such call left a registry reference behind until then.
/// </summary>
internal sealed class LuaOneShot
{
    private LuaFunction? m_function;

    private LuaOneShot(LuaFunction function) => m_function = function;

    /// <summary>A callback that calls <paramref name="function"/> once and then releases it; null without a live function.</summary>
    public static Action? Wrap(LuaFunction? function)
    {
        if (!LuaRef.IsAlive(function)) return null;
        return new LuaOneShot(function!).Run;
    }

    // A Lua error still reaches the caller (which reports it); the handle is released either way.
    private void Run()
    {
        var function = m_function;
        m_function = null;
        if (!LuaRef.IsAlive(function)) return;
        try { function!.Call(); }
        finally { function!.Release(); }
    }

    /// <summary>Releases the function of a callback that will not run (nothing for a compiled callback).</summary>
    public static void Drop(Action? callback)
    {
        if (callback?.Target is not LuaOneShot shot) return;
        var function = shot.m_function;
        shot.m_function = null;
        function?.Release();
    }
}
