using Quarl.Lua;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const string ProfilerModule = "QuarlEngine.Profiler";

    /// <summary>True while the Lua profiler module is attached.</summary>
    public static bool IsProfilerAttached => LuaProfilerHook.IsProfilerAttached;

    /// <summary>Requires the Lua profiler module and starts it, once, while the game runs.</summary>
    public static void AttachProfiler() => LuaProfilerHook.AttachProfiler();

    /// <summary>Stops the attached profiler and lets it go, so it can be attached again.</summary>
    public static void DetachProfiler() => LuaProfilerHook.DetachProfiler();
}
