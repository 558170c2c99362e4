namespace Quarl.Lua;

/// <summary>A handle to a userdata that is not a C# object (a C module's value, such as an lpeg pattern).</summary>
public sealed class LuaUserdata : LuaRef
{
    internal LuaUserdata(LuaState state, int reference) : base(state, reference) { }
}
