using Quarl.Lua;
using Quarl.Lua.Binding;
using Quarl.Lua.Protobuf;

namespace Vuvuzod.Shell;

/// <summary>
/// While the logo shows, other threads pay ahead what the steps after it would otherwise pay on the main
/// thread the first time they run: the Lua members the scripts reach are compiled (on first use each
/// costs a millisecond or more), and the protobuf library's descriptors are built (the title's first
/// schema paid some 50 ms for them). It ends with the wait, when the resource check starts, so that it
/// takes nothing from the steps after it; whatever is not done by then is done on first use, as without it.
/// </summary>
public static class StartupWarmUp
{
    private static BackgroundCompile? s_compile;

    /// <summary>
    /// Whether <see cref="Begin"/> starts anything; off until the program turns it on. It pays where the logo
    /// waits on the wall clock (the window); a host that runs its frames back to back has no wait, and there
    /// the work only competes with the frames (a headless start-up took some 30 ms longer with it).
    /// </summary>
    public static bool Enabled { get; set; }

    /// <summary>The member compiles under way, or null.</summary>
    public static BackgroundCompile? MemberCompiles => s_compile;

    /// <summary>Starts the warm-up for <paramref name="state"/> (the game's state, built by the Lua manager).</summary>
    public static void Begin(LuaState? state)
    {
        End();
        if (!Enabled) return;
        if (state is { IsClosed: false }) s_compile = state.Binder.CompileAheadInBackground();
        // A failure here only leaves the cost where it was.
        Task.Run(static () =>
        {
            try { LuaProtobuf.Prepare(); }
            catch (Exception) { }
        });
    }

    /// <summary>Stops the member compiles after the one under way.</summary>
    public static void End()
    {
        s_compile?.Stop();
        s_compile = null;
    }
}
