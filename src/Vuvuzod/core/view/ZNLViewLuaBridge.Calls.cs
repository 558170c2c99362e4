using Quarl.Lua;

namespace Vuvuzod.Core;

public partial class ZNLViewLuaBridge
{
    private static readonly Dictionary<int, object?[]> s_argsCaches = new();

    /// <summary>
    /// The function named <paramref name="name"/> on the controller, cached after the first lookup. A miss
    /// is remembered for the "Try" forms; the forms that require the function look again and log.
    /// </summary>
    private LuaFunction? GetOrCacheLuaFunction(string name, bool shouldNotBeNull)
    {
        LuaFunction? func = null;
        if (m_cachedFuncs.TryGetValue(name, out var cached))
        {
            if (LuaRef.IsAlive(cached)) func = cached;
            else if (!shouldNotBeNull) return null;
            else
            {
                cached?.Release();
                m_cachedFuncs.Remove(name);
            }
        }
        if (func is null && HasCtrl)
        {
            func = m_luaCtrl!.GetFunction(name);
            m_cachedFuncs[name] = func;
        }
        if (LuaRef.IsAlive(func)) return func;
        if (shouldNotBeNull) ZNLUtil.LogErrorFormat(LogTag, "Lua function is not found {0}.{1}", m_luaModuleName, name);
        return null;
    }

    /// <summary>The shared argument array of length |args| + 1 with the controller in front.</summary>
    private object?[] CombineArgsWithCtrl(object?[] args)
    {
        int length = args.Length + 1;
        if (!s_argsCaches.TryGetValue(length, out var combined))
        {
            combined = new object?[length];
            s_argsCaches[length] = combined;
        }
        combined[0] = m_luaCtrl;
        Array.Copy(args, 0, combined, 1, args.Length);
        return combined;
    }

    // A Lua error inside a controller function is logged with the module and function name and stops
    // there: the view and its bridge stay usable for the next call.
    private void LogLuaError(string func, Exception e) =>
        ZNLUtil.LogErrorFormat(LogTag, "Lua error in {0}.{1}: {2}", m_luaModuleName, func, e.Message);

    private bool Call(string func, bool withCtrl, bool mustExist, object?[]? args)
    {
        if (withCtrl && !HasCtrl) return false;
        var f = GetOrCacheLuaFunction(func, mustExist);
        if (f is null) return false;
        args ??= Array.Empty<object?>();
        try
        {
            ZNLUtil.ArbitraryCall(f, withCtrl ? CombineArgsWithCtrl(args) : args);
            return true;
        }
        catch (LuaScriptException e)
        {
            LogLuaError(func, e);
            return false;
        }
    }

    private bool Invoke<T>(string func, bool withCtrl, bool mustExist, T defaultReturn, out T result, object?[]? args)
    {
        result = defaultReturn;
        if (withCtrl && !HasCtrl) return false;
        var f = GetOrCacheLuaFunction(func, mustExist);
        if (f is null) return false;
        args ??= Array.Empty<object?>();
        try
        {
            result = ZNLUtil.ArbitraryInvoke<T>(f, withCtrl ? CombineArgsWithCtrl(args) : args);
            return true;
        }
        catch (Exception e) when (e is LuaScriptException or LuaConversionException)
        {
            // A result Lua gave of another kind than asked for fails the same way as a Lua error.
            LogLuaError(func, e);
            result = defaultReturn;
            return false;
        }
    }

    public void CallMethod(string func, params object?[]? args) => Call(func, false, true, args);
    public bool TryCallMethod(string func, params object?[]? args) => Call(func, false, false, args);
    public void CallMethodOnCtrl(string func, params object?[]? args) => Call(func, true, true, args);
    public bool TryCallMethodOnCtrl(string func, params object?[]? args) => Call(func, true, false, args);

    public T InvokeMethod<T>(string func, T defaultReturn, params object?[]? args)
    {
        Invoke(func, false, true, defaultReturn, out var r, args);
        return r;
    }

    public bool TryInvokeMethod<T>(string func, T defaultReturn, out T returnValue, params object?[]? args) =>
        Invoke(func, false, false, defaultReturn, out returnValue, args);

    public T InvokeMethodOnCtrl<T>(string func, T defaultReturn, params object?[]? args)
    {
        Invoke(func, true, true, defaultReturn, out var r, args);
        return r;
    }

    public bool TryInvokeMethodOnCtrl<T>(string func, T defaultReturn, out T returnValue, params object?[]? args) =>
        Invoke(func, true, false, defaultReturn, out returnValue, args);
}
