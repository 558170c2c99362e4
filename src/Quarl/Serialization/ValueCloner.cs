using System.Linq.Expressions;
using System.Reflection;

namespace Quarl;

/// <summary>
/// Copies a saved value of type <typeparamref name="T"/> for a clone, compiled once per type: plain
/// values are returned as they are, scene references are remapped, arrays and lists are copied
/// element by element, and data classes get a fresh instance with their members copied.
/// </summary>
internal static class ValueCloner<T>
{
    private static Func<T, CloneContext, T>? s_clone;

    public static T Clone(T value, CloneContext ctx) => (s_clone ??= Build())(value, ctx);

    private static Func<T, CloneContext, T> Build()
    {
        var t = typeof(T);
        switch (SerializedMembers.KindOf(t))
        {
            case ValueKind.Plain:
                return static (v, _) => v;
            // A field typed as an asset may also hold an object of the template itself (a field of the
            // engine object base type holds either); assets are never in the clone map, so they stay.
            case ValueKind.Asset:
            case ValueKind.SceneReference:
                return (Func<T, CloneContext, T>)typeof(ValueCloner<T>).GetMethod(nameof(RemapRef), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(t).CreateDelegate(typeof(Func<T, CloneContext, T>));
            case ValueKind.Array:
                return (Func<T, CloneContext, T>)typeof(ValueCloner<T>).GetMethod(nameof(CloneArray), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(t.GetElementType()!).CreateDelegate(typeof(Func<T, CloneContext, T>));
            case ValueKind.List:
                return (Func<T, CloneContext, T>)typeof(ValueCloner<T>).GetMethod(nameof(CloneList), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate(typeof(Func<T, CloneContext, T>));
            case ValueKind.Data:
                return BuildData();
            default:
                return static (_, _) => default!;
        }
    }

    private static TRef? RemapRef<TRef>(TRef? v, CloneContext ctx) where TRef : EngineObject => ctx.Remap(v);

    private static TElem[]? CloneArray<TElem>(TElem[]? source, CloneContext ctx)
    {
        if (source is null) return null;
        var copy = new TElem[source.Length];
        if (CopiedAsIs<TElem>.Value) Array.Copy(source, copy, source.Length);
        else for (int i = 0; i < source.Length; i++) copy[i] = ValueCloner<TElem>.Clone(source[i], ctx);
        return copy;
    }

    private static List<TElem>? CloneList<TElem>(List<TElem>? source, CloneContext ctx)
    {
        if (source is null) return null;
        var copy = new List<TElem>(source.Count);
        if (CopiedAsIs<TElem>.Value) copy.AddRange(source);
        else foreach (var v in source) copy.Add(ValueCloner<TElem>.Clone(v, ctx));
        return copy;
    }

    /// <summary>(src, ctx) => src == null ? null : new T { a = Clone(src.a), ... }, as one compiled method.</summary>
    private static Func<T, CloneContext, T> BuildData()
    {
        var t = typeof(T);
        var src = Expression.Parameter(t, "src");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var dst = Expression.Variable(t, "dst");
        var body = new List<Expression> { Expression.Assign(dst, t.IsValueType ? Expression.Default(t) : Expression.New(t)) };
        foreach (var m in SerializedMembers.Of(t)) body.Add(MemberCopies.Copy(m, src, dst, ctx));
        body.Add(dst);
        var copyBlock = Expression.Block([dst], body);
        Expression lambdaBody = copyBlock;
        if (!t.IsValueType)
        {
            // Guard depth so a data object that (indirectly) holds itself is cut off instead of recursing forever.
            var depth = Expression.Field(ctx, nameof(CloneContext.Depth));
            var result = Expression.Variable(t, "result");
            lambdaBody = Expression.Condition(
                Expression.OrElse(Expression.ReferenceEqual(src, Expression.Constant(null, t)),
                    Expression.GreaterThanOrEqual(depth, Expression.Constant(CloneContext.MaxDataDepth))),
                Expression.Constant(null, t),
                Expression.Block([result],
                    Expression.PreIncrementAssign(depth),
                    Expression.TryFinally(Expression.Assign(result, copyBlock), Expression.PreDecrementAssign(depth)),
                    result));
        }
        return Expression.Lambda<Func<T, CloneContext, T>>(lambdaBody, src, ctx).Compile();
    }
}

/// <summary>Whether values of <typeparamref name="T"/> are copied as they are (looked up once per type).</summary>
internal static class CopiedAsIs<T>
{
    public static readonly bool Value = SerializedMembers.KindOf(typeof(T)) is ValueKind.Plain;
}

/// <summary>Expressions that copy one saved member from a source to a destination instance.</summary>
internal static class MemberCopies
{
    public static Expression Copy(SerializedMember m, Expression src, Expression dst, ParameterExpression ctx)
    {
        var from = Access(src, m.Member);
        var to = Access(dst, m.Member);
        Expression value = m.Kind is ValueKind.Plain
            ? from
            : Expression.Call(typeof(ValueCloner<>).MakeGenericType(m.Type).GetMethod("Clone")!, from, ctx);
        return Expression.Assign(to, value);
    }

    private static MemberExpression Access(Expression instance, MemberInfo member) => member switch
    {
        FieldInfo f => Expression.Field(instance, f),
        PropertyInfo p => Expression.Property(instance, p),
        _ => throw new ArgumentException(member.Name),
    };
}

/// <summary>Copies the saved members of one component type onto another instance, compiled once per type.</summary>
internal static class ComponentCloner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<Component, Component, CloneContext>> s_cache = new();

    public static Action<Component, Component, CloneContext> For(Type type) => s_cache.GetOrAdd(type, Build);

    private static Action<Component, Component, CloneContext> Build(Type type)
    {
        var members = SerializedMembers.ForCloning(type);
        if (members.Length == 0) return static (_, _, _) => { };
        var srcParam = Expression.Parameter(typeof(Component), "src");
        var dstParam = Expression.Parameter(typeof(Component), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var src = Expression.Variable(type, "s");
        var dst = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(srcParam, type)),
            Expression.Assign(dst, Expression.Convert(dstParam, type)),
        };
        foreach (var m in members) body.Add(MemberCopies.Copy(m, src, dst, ctx));
        return Expression.Lambda<Action<Component, Component, CloneContext>>(Expression.Block([src, dst], body), srcParam, dstParam, ctx).Compile();
    }
}
