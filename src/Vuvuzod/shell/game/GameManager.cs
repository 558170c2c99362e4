using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The manager of the game's lifecycle. Views wait for <see cref="isInitialized"/>, which is set once
/// the Lua side of the game has started.
/// </summary>
public partial class GameManager : Manager, IGameLifecycle
{
    protected bool initialize;

    /// <summary>True once the game has finished its initialisation.</summary>
    public bool isInitialized => initialize;

    /// <summary>Marks the game initialised (the resource check does this after running the Lua "Main").</summary>
    public void MarkInitialized() => initialize = true;

    // The shell's own Lua manager: the start, close and restart steps need more of it than the
    // framework core's view of it offers.
    private LuaManager? Lua => LuaManager as LuaManager;
}
