using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarl.Animation;

/// <summary>
/// The compiled call of a clip event's method on one component type, found once per type and name.
/// A method with one parameter is preferred (an <see cref="AnimationEvent"/>, string, float, int or
/// object-like parameter, which gets the matching argument; an object argument of the wrong type arrives
/// as null); otherwise one without parameters.
/// </summary>
internal static class EventMethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, AnimationEvent>?> s_cache = new();
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static Action<Component, AnimationEvent>? Get(Type type, string name) =>
        s_cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    private static Action<Component, AnimationEvent>? Build(Type type, string name)
    {
        MethodInfo? best = null;
        int bestRank = int.MaxValue;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int rank = Rank(m.GetParameters());
                if (rank < bestRank) { best = m; bestRank = rank; }
            }
            if (best is not null) break;   // the most derived declaration wins
        }
        if (best is null) return null;

        var component = Expression.Parameter(typeof(Component), "c");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        var target = Expression.Convert(component, best.DeclaringType!);
        var ps = best.GetParameters();
        Expression call = ps.Length == 0 ? Expression.Call(target, best) : Expression.Call(target, best, Argument(e, ps[0].ParameterType));
        return Expression.Lambda<Action<Component, AnimationEvent>>(Expression.Block(typeof(void), call), component, e).Compile();
    }

    private static int Rank(ParameterInfo[] ps)
    {
        if (ps.Length == 0) return 10;
        if (ps.Length != 1) return int.MaxValue;
        var t = ps[0].ParameterType;
        if (t.IsByRef) return int.MaxValue;
        if (t == typeof(AnimationEvent)) return 0;
        if (t == typeof(string)) return 1;
        if (t == typeof(float)) return 2;
        if (t == typeof(int)) return 3;
        if (!t.IsValueType) return 4;
        return int.MaxValue;
    }

    private static Expression Argument(ParameterExpression e, Type t)
    {
        if (t == typeof(AnimationEvent)) return e;
        if (t == typeof(string)) return Expression.Property(e, nameof(AnimationEvent.StringArgument));
        if (t == typeof(float)) return Expression.Property(e, nameof(AnimationEvent.FloatArgument));
        if (t == typeof(int)) return Expression.Property(e, nameof(AnimationEvent.IntArgument));
        return Expression.TypeAs(Expression.Property(e, nameof(AnimationEvent.ObjectArgument)), t);
    }
}
