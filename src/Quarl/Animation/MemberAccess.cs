/*
 * Turns a type and a one- or two-part member path into a pair of compiled delegates that read and
 * write the member as a float. For looks the pair up in a shared cache and runs Build on a miss.
 * Build finds the members by reflection and forms the read and write expressions, which Compile
 * wraps in float conversions and turns into delegates. A path that cannot be driven gives null
 * instead of an exception.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarl.Animation;

/// <summary>
/// Compiled read and write of a number member of a component type ("Alpha", or a part of a struct
/// member such as "LocalPosition.X"), worked out once per type and member and shared by every animator.
/// Float, double, int (rounded) and bool (above 0.5) members are supported.
/// </summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// Null results are cached too, so a path that failed once is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberAccess?> s_cache = new();
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public readonly Func<Component, float> Get;
    public readonly Action<Component, float> Set;

    private MemberAccess(Func<Component, float> get, Action<Component, float> set)
    {
        Get = get;
        Set = set;
    }

    public static MemberAccess? For(Type type, string path) => s_cache.GetOrAdd((type, path), static k => Build(k.Item1, k.Item2));

    /// <summary>
    /// The delegates cast their component to the given type, so they must be called only with
    /// instances of it. A path of three parts, such as "A.B.C", gives null.
    /// </summary>
    private static MemberAccess? Build(Type type, string path)
    {
        var parts = path.Split('.');
        if (parts.Length is < 1 or > 2) return null;
        var component = Expression.Parameter(typeof(Component), "c");
        var value = Expression.Parameter(typeof(float), "v");
        var typed = Expression.Convert(component, type);

        var outer = FindMember(type, parts[0]);
        if (outer is null) return null;
        if (parts.Length == 1)
        {
            if (!IsNumber(MemberType(outer)) || !IsWritable(outer)) return null;
            var access = Expression.MakeMemberAccess(typed, outer);
            return Compile(component, value, access, Expression.Assign(access, FromFloat(value, MemberType(outer))));
        }

        var outerType = MemberType(outer);
        var inner = FindMember(outerType, parts[1]);
        if (inner is null || !IsNumber(MemberType(inner)) || !IsWritable(inner)) return null;
        var outerAccess = Expression.MakeMemberAccess(typed, outer);
        // With a reference type the write lands in the shared object, so the outer member needs no
        // setter. A null outer object makes both delegates throw when called.
        if (!outerType.IsValueType)
        {
            var access = Expression.MakeMemberAccess(outerAccess, inner);
            return Compile(component, value, access, Expression.Assign(access, FromFloat(value, MemberType(inner))));
        }
        // A struct member: read it, change the part, write it back.
        if (!IsWritable(outer)) return null;
        // Assigning to a part of a struct property's result would change only a copy. Writing 3 to
        // "LocalPosition.X" copies the struct, sets X to 3 in the copy and assigns the whole back,
        // so the other parts keep their values.
        var temp = Expression.Variable(outerType, "s");
        var write = Expression.Block(new[] { temp },
            Expression.Assign(temp, outerAccess),
            Expression.Assign(Expression.MakeMemberAccess(temp, inner), FromFloat(value, MemberType(inner))),
            Expression.Assign(outerAccess, temp));
        return Compile(component, value, Expression.MakeMemberAccess(outerAccess, inner), write);
    }

    private static MemberAccess Compile(ParameterExpression component, ParameterExpression value, Expression read, Expression write)
    {
        var get = Expression.Lambda<Func<Component, float>>(ToFloat(read), component).Compile();
        var set = Expression.Lambda<Action<Component, float>>(Expression.Block(typeof(void), write), component, value).Compile();
        return new MemberAccess(get, set);
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        // Searching one level at a time lets the most derived declaration win and also reaches
        // private members of base types, which a search from the derived type leaves out.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var p = t.GetProperty(name, Instance | BindingFlags.DeclaredOnly);
            if (p is not null && p.GetIndexParameters().Length == 0) return p;
            var f = t.GetField(name, Instance | BindingFlags.DeclaredOnly);
            if (f is not null) return f;
        }
        return null;
    }

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    /// <summary>
    /// A property must be readable as well, because the getter is compiled from the same access.
    /// </summary>
    private static bool IsWritable(MemberInfo m) => m is PropertyInfo p ? p.CanWrite && p.CanRead : !((FieldInfo)m).IsInitOnly;

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool);

    private static Expression FromFloat(Expression v, Type t)
    {
        if (t == typeof(float)) return v;
        if (t == typeof(double)) return Expression.Convert(v, typeof(double));
        if (t == typeof(bool)) return Expression.GreaterThan(v, Expression.Constant(0.5f));
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. The
        // conversion alone would truncate, turning 2.9 into 2.
        var round = typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!;
        return Expression.Convert(Expression.Call(round, v), typeof(int));
    }

    private static Expression ToFloat(Expression e)
    {
        if (e.Type == typeof(float)) return e;
        if (e.Type == typeof(bool)) return Expression.Condition(e, Expression.Constant(1f), Expression.Constant(0f));
        return Expression.Convert(e, typeof(float));
    }
}
