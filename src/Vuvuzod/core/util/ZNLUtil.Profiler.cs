using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const string ProfilerModule = "QuarlEngine.Profiler";

    private static LuaTable? profiler;

    /// <summary>True while the Lua profiler module is attached.</summary>
    public static bool IsProfilerAttached => LuaRef.IsAlive(profiler);

    /// <summary>Requires the Lua profiler module and starts it, once, while the game runs.</summary>
    public static void AttachProfiler()
    {
        if (!Engine.IsRunning || IsProfilerAttached) return;
        var state = LuaState;
        if (state is null) return;
        profiler = state.Require<LuaTable?>(ProfilerModule);
        if (profiler is null) return;
        using var start = profiler.GetFunction("start");
        start?.Call(profiler);
    }

    /// <summary>Stops the attached profiler and lets it go, so it can be attached again.</summary>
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
            profiler!.Release();
            profiler = null;
        }
    }
}
