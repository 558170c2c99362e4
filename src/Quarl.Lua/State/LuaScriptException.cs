namespace Quarl.Lua;

/// <summary>A Lua error that reached C#: the Lua message and, for run-time errors, the Lua traceback.</summary>
public class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback = null, int status = Native.LuaApi.LUA_ERRRUN, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback;
        Status = status;
    }

    /// <summary>The full text the Lua traceback handler produced (message first), when there was one.</summary>
    public string? LuaTraceback { get; }

    /// <summary>The Lua status code: run-time error (2), syntax error (3), memory error (4), error in the handler (5).</summary>
    public int Status { get; }

    public override string ToString() => LuaTraceback is null ? base.ToString() : LuaTraceback + Environment.NewLine + base.ToString();
}
