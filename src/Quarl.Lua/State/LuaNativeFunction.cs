namespace Quarl.Lua;

/// <summary>
/// A C# function callable from Lua. It reads its arguments from the stack of <paramref name="L"/>
/// (1-based), pushes its results and returns their count. Exceptions become Lua errors.
/// </summary>
public delegate int LuaNativeFunction(LuaState state, nint L);
