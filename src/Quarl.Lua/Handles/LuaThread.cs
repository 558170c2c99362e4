namespace Quarl.Lua;

/// <summary>A handle to a Lua coroutine.</summary>
public sealed class LuaThread : LuaRef
{
    internal LuaThread(LuaState state, int reference) : base(state, reference) { }
}
