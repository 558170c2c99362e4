using Quarl.Lua;

namespace Vuvuzod.Core;

/// <summary>
/// What the framework core asks of the manager registered under <see cref="ManagerName.Lua"/>: its
/// state, a module, a collection. The shell's Lua manager answers; the core names only this, so it
/// stays below the shell.
/// </summary>
public interface ILuaHost
{
    /// <summary>The open Lua state, or null while there is none.</summary>
    LuaState? LuaState { get; }

    /// <summary>The value the module <paramref name="fileName"/> returns, loaded once per state.</summary>
    T Require<T>(string fileName);

    /// <summary>A full Lua collection.</summary>
    void LuaGC();
}
