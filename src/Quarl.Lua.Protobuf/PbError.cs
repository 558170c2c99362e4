namespace Quarl.Lua.Protobuf;

/// <summary>
/// An error the "pb" module raises in Lua. It derives from <see cref="LuaScriptException"/> so that Lua
/// sees exactly its message (after the caller's position), without a C# exception type in front.
/// </summary>
public sealed class PbError : LuaScriptException
{
    public PbError(string message, Exception? inner = null) : base(message, null, Native.LuaApi.LUA_ERRRUN, inner) { }
}

/// <summary>
/// A problem met inside a message, on its way out to the call that knows the type: every enclosing
/// field adds its name, so the final message says where ("items[3].label").
/// </summary>
internal sealed class PbPathError : Exception
{
    private readonly List<string> _path = new();

    public PbPathError(string problem, Exception? inner = null) : base(problem, inner) { }

    public string Problem => Message;

    /// <summary>Adds a step in front: ".name" for a field, "[3]" for an element.</summary>
    public PbPathError Prepend(string step)
    {
        _path.Add(step);
        return this;
    }

    /// <summary>The steps from the outermost message in, without a leading dot ("" at the top).</summary>
    public string Path
    {
        get
        {
            var s = string.Concat(Enumerable.Reverse(_path));
            return s.StartsWith('.') ? s[1..] : s;
        }
    }

    /// <summary>"where: problem", or the problem alone when it concerns the whole message.</summary>
    public string Describe() => _path.Count == 0 ? Problem : Path + ": " + Problem;
}
