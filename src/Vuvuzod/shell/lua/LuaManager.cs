using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The manager that owns the game's Lua state. This form holds a state given to it (the host that
/// starts the game, or a test) and offers the operations the framework core relies on; start-up
/// builds the state and loads the script bundles on top of it.
/// </summary>
public partial class LuaManager : Manager, ILuaHost
{
    private LuaState? lua;

    /// <summary>The Lua state, or null before one is attached or after it closed.</summary>
    public LuaState? LuaState => lua is { IsClosed: false } ? lua : null;

    /// <summary>Attaches the state this manager serves; the manager does not close a state it was given.</summary>
    public void AttachState(LuaState? state)
    {
        // A state this manager built for itself has no other owner: close it rather than leak it.
        if (m_ownsState && !ReferenceEquals(state, lua)) DisposeState();
        m_ownsState = false;
        lua = state;
    }

    /// <summary>Lua's require of <paramref name="fileName"/>, its value converted to T. Lua errors reach the caller.</summary>
    public T Require<T>(string fileName)
    {
        var state = LuaState ?? throw new InvalidOperationException("the Lua state is not ready");
        return state.Require<T>(fileName);
    }

    /// <summary>Runs the script file <paramref name="filename"/>, read through the module loader; Lua errors reach the caller.</summary>
    public void DoFile(string filename)
    {
        var state = LuaState ?? throw new InvalidOperationException("the Lua state is not ready");
        state.DoFile(filename);
    }

    /// <summary>Calls the global function <paramref name="funcName"/>; null when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var state = LuaState;
        if (state is null) return null;
        using var fn = state.GetFunction(funcName);
        return fn?.CallAll(args);
    }

    /// <summary>A full Lua garbage collection.</summary>
    public void LuaGC() => LuaState?.FullGC();
}
