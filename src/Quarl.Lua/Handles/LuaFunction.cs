using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

/// <summary>
/// A handle to a Lua function. Calls run in protected mode with a traceback handler; a Lua error
/// reaches the caller as <see cref="LuaScriptException"/>. The typed overloads (0 to 11 arguments,
/// in LuaFunction.Calls.cs, one shape per argument count) pass numbers and vectors without boxing.
/// </summary>
public sealed partial class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with the elements of <paramref name="args"/> as separate arguments; no result.</summary>
    public void CallArgs(params object?[]? args)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            int n = PushArgs(s, L, args);
            s.ProtectedCall(L, n, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls with the elements of <paramref name="args"/> and converts the first result.</summary>
    public TResult InvokeArgs<TResult>(params object?[]? args)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            int n = PushArgs(s, L, args);
            s.ProtectedCall(L, n, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls with the elements of <paramref name="args"/> and returns every result.</summary>
    public object?[] CallAll(params object?[]? args)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            int n = PushArgs(s, L, args);
            s.ProtectedCall(L, n, LUA_MULTRET, top + 1);
            int count = lua_gettop(L) - (top + 1);
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = LuaMarshal.ToObject(s, L, top + 2 + i);
            return results;
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>A delegate of type <typeparamref name="T"/> calling this function; the delegate uses this handle.</summary>
    public T ToDelegate<T>() where T : Delegate => Binding.DelegateFactory.Create<T>(this);

    private static int PushArgs(LuaState s, nint L, object?[]? args)
    {
        if (args is null) return 0;
        if (lua_checkstack(L, args.Length + 2) == 0) throw new InvalidOperationException("too many arguments for the Lua stack");
        foreach (var a in args) LuaMarshal.PushObject(s, L, a);
        return args.Length;
    }
}
