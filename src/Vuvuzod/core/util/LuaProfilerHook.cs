/*
 * Loads the ProfilerModule table from the current Lua state and keeps its handle in one static
 * field, which also serves as the attached flag, so repeated attaching or detaching does nothing.
 */
using Quarl;
using Quarl.Lua;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>Attaches and detaches the Lua profiler module of the game's Lua state.</summary>
internal static class LuaProfilerHook
{
    private static LuaTable? profiler;

    public static bool IsProfilerAttached => LuaRef.IsAlive(profiler);

    public static void AttachProfiler()
    {
        if (!Engine.IsRunning || IsProfilerAttached) return;
        var state = ZNLUtil.LuaState;
        if (state is null) return;
        profiler = state.Require<LuaTable?>(ProfilerModule);
        if (profiler is null) return;
        using var start = profiler.GetFunction("start");
        // The module is passed as the first argument, like self in a Lua colon call.
        start?.Call(profiler);
    }

    public static void DetachProfiler()
    {
        if (!IsProfilerAttached) return;
        try
        {
            using var stop = profiler!.GetFunction("stop");
            stop?.Call(profiler);
        }
        finally
        {
            // Runs even if stop raises an error, so the hook can be attached again.
            profiler!.Release();
            profiler = null;
        }
    }
}
