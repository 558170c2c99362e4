using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarl.Lua.Binding;

/// <summary>
/// Makes delegates of any delegate type (Action, Func, the client's own) that call a Lua function.
/// One factory is compiled per delegate type. A delegate whose function has been released (or whose
/// state closed) does nothing and returns the default.
/// </summary>
public static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    /// <summary>A delegate of <paramref name="delegateType"/> calling <paramref name="function"/>; the delegate owns the handle.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function) =>
        s_factories.GetOrAdd(delegateType, Build)(function);

    /// <summary>Typed form of <see cref="Create"/>.</summary>
    public static T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException(delegateType + " is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Length > 11) throw new NotSupportedException("delegates of more than 11 parameters cannot call Lua");
        if (ps.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException("delegates with ref or out parameters cannot call Lua");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        bool returns = invoke.ReturnType != typeof(void);
        var types = ps.Select(p => p.ParameterType).ToList();
        if (returns) types.Add(invoke.ReturnType);
        var target = typeof(LuaDelegateCalls).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .First(m => m.Name == (returns ? "Invoke" : "Call") && m.GetGenericArguments().Length == types.Count);
        if (types.Count > 0) target = target.MakeGenericMethod(types.ToArray());
        var body = Expression.Call(target, new Expression[] { fn }.Concat(parameters));
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
