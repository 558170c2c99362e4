using System.Linq.Expressions;
using System.Reflection;
using Quarl.Lua.Marshaling;

namespace Quarl.Lua.Binding;

// Turns reflected members into compiled delegates once per type, so that calls from Lua read their
// arguments with the typed readers and never reflect.
internal static class InvokerCompiler
{
    private static readonly MethodInfo s_read = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Read))!;
    private static readonly MethodInfo s_push = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;
    private static readonly MethodInfo s_readParams = typeof(InvokerCompiler).GetMethod(nameof(ReadParams), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression Lp = Expression.Parameter(typeof(nint), "L");
    private static readonly ParameterExpression Self = Expression.Parameter(typeof(object), "self");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    public static bool IsSupportedType(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer;
    }

    private static Expression Read(Type t, Expression index) => Expression.Call(s_read.MakeGenericMethod(t), S, Lp, index);

    private static Expression Push(Expression value) => Expression.Call(s_push.MakeGenericMethod(value.Type), S, Lp, value);

    private static Expression SelfAs(Type declaring) =>
        declaring.IsValueType ? Expression.Unbox(Self, declaring) : Expression.Convert(Self, declaring);

    internal static T[] ReadParams<T>(LuaState s, nint L, int start, int count)
    {
        if (count <= 0) return [];
        var result = new T[count];
        for (int i = 0; i < count; i++) result[i] = LuaMarshal.Read<T>(s, L, start + i);
        return result;
    }

    /// <summary>
    /// Compiles a method or constructor. <paramref name="asInstance"/> false with an instance method
    /// is not allowed; an extension method offered as an instance method is compiled static with
    /// its first parameter read from stack index 1.
    /// </summary>
    public static Overload? Compile(MethodBase method, bool asInstance, string? nameOverride = null)
    {
        var ps = method.GetParameters();
        if (method is MethodInfo mi && !IsSupportedType(mi.ReturnType) && mi.ReturnType != typeof(void)) return null;
        if (ps.Any(p => !IsSupportedType(p.ParameterType))) return null;
        if (method.ContainsGenericParameters) return null;

        int argBase = asInstance ? 2 : 1;
        var locals = new List<ParameterExpression>();
        var arguments = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        var luaTypes = new List<Type>();
        var refInits = new List<Expression>();
        int luaPos = 0;
        int required = 0;
        bool hasParams = false;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType;
            if (pt.IsByRef)
            {
                var et = pt.GetElementType()!;
                var v = Expression.Variable(et, p.Name);
                locals.Add(v);
                byRefs.Add(v);
                arguments.Add(v);
                if (!p.IsOut)
                {
                    // ref: its value comes from Lua and goes back as an extra result.
                    refInits.Add(Expression.Assign(v, Expression.Condition(
                        Expression.GreaterThan(Argc, Expression.Constant(luaPos)),
                        Read(et, Expression.Constant(argBase + luaPos)), Expression.Default(et))));
                    luaTypes.Add(et);
                    luaPos++;
                    required = luaPos;
                }
                continue;
            }
            if (i == ps.Length - 1 && pt.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                var et = pt.GetElementType()!;
                arguments.Add(Expression.Call(s_readParams.MakeGenericMethod(et), S, Lp,
                    Expression.Constant(argBase + luaPos), Expression.Subtract(Argc, Expression.Constant(luaPos))));
                hasParams = true;
                continue;
            }
            Expression read = Read(pt, Expression.Constant(argBase + luaPos));
            if (p.IsOptional || p.HasDefaultValue)
            {
                read = Expression.Condition(Expression.GreaterThan(Argc, Expression.Constant(luaPos)), read, DefaultOf(p));
            }
            else required = luaPos + 1;
            arguments.Add(read);
            luaTypes.Add(pt);
            luaPos++;
        }

        Expression call;
        Type resultType;
        switch (method)
        {
            case ConstructorInfo ci:
                call = Expression.New(ci, arguments);
                resultType = ci.DeclaringType!;
                break;
            case MethodInfo m when m.IsStatic:
                call = Expression.Call(m, arguments);
                resultType = m.ReturnType;
                break;
            case MethodInfo m:
                call = Expression.Call(SelfAs(m.DeclaringType!), m, arguments);
                resultType = m.ReturnType;
                break;
            default:
                return null;
        }

        var body = new List<Expression>(refInits);
        int results = 0;
        if (resultType == typeof(void)) body.Add(call);
        else
        {
            body.Add(Push(call));
            results++;
        }
        foreach (var v in byRefs) { body.Add(Push(v)); results++; }
        body.Add(Expression.Constant(results));
        var lambda = Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), S, Lp, Self, Argc);
        return new Overload
        {
            Name = nameOverride ?? method.Name,
            Invoke = lambda.Compile(),
            ArgBase = argBase,
            ParameterTypes = luaTypes.ToArray(),
            MinArgs = required,
            MaxArgs = hasParams ? int.MaxValue : luaPos,
            MultipleResults = results > 1,
            Generality = luaTypes.Count(t => t == typeof(object)),
        };
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        if (!p.HasDefaultValue || p.DefaultValue is null || p.DefaultValue == DBNull.Value || p.DefaultValue is Missing)
            return Expression.Default(t);
        var value = p.DefaultValue;
        var target = Nullable.GetUnderlyingType(t) ?? t;
        if (target.IsEnum) value = Enum.ToObject(target, value);
        else if (value.GetType() != target && value is IConvertible) value = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(value, target), t);
    }

    /// <summary>A struct's parameterless construction (structs have no reflected default constructor).</summary>
    public static Overload DefaultStructConstructor(Type t) => new()
    {
        Name = "New",
        Invoke = Expression.Lambda<LuaInvoker>(Expression.Block(Push(Expression.New(t)), Expression.Constant(1)), S, Lp, Self, Argc).Compile(),
        ArgBase = 1,
        ParameterTypes = [],
        MinArgs = 0,
        MaxArgs = 0,
        MultipleResults = false,
        Generality = 0,
    };

    public static LuaGetter? CompileGetter(MemberInfo member)
    {
        Expression? target = null;
        Expression access;
        switch (member)
        {
            case PropertyInfo pi:
                if (pi.GetMethod is not { IsPublic: true } g || !IsSupportedType(pi.PropertyType)) return null;
                if (!g.IsStatic) target = SelfAs(pi.DeclaringType!);
                access = Expression.Property(target, pi);
                break;
            case FieldInfo fi:
                if (!IsSupportedType(fi.FieldType)) return null;
                if (fi.IsLiteral) access = Expression.Constant(fi.GetRawConstantValue(), fi.FieldType);
                else
                {
                    if (!fi.IsStatic) target = SelfAs(fi.DeclaringType!);
                    access = Expression.Field(target, fi);
                }
                break;
            default: return null;
        }
        return Expression.Lambda<LuaGetter>(Push(access), S, Lp, Self).Compile();
    }

    public static LuaSetter? CompileSetter(MemberInfo member)
    {
        var valueIndex = Expression.Parameter(typeof(int), "valueIndex");
        Expression assign;
        switch (member)
        {
            case PropertyInfo pi:
                if (pi.SetMethod is not { IsPublic: true } st || !IsSupportedType(pi.PropertyType)) return null;
                if (pi.GetIndexParameters().Length > 0) return null;
                var target = st.IsStatic ? null : SelfAs(pi.DeclaringType!);
                assign = Expression.Assign(Expression.Property(target, pi), Read(pi.PropertyType, valueIndex));
                break;
            case FieldInfo fi:
                if (fi.IsLiteral || fi.IsInitOnly || !IsSupportedType(fi.FieldType)) return null;
                var ft = fi.IsStatic ? null : SelfAs(fi.DeclaringType!);
                assign = Expression.Assign(Expression.Field(ft, fi), Read(fi.FieldType, valueIndex));
                break;
            default: return null;
        }
        return Expression.Lambda<LuaSetter>(assign, S, Lp, Self, valueIndex).Compile();
    }

    public static IndexerAccess? CompileIndexer(Type type, Type keyType)
    {
        var keyIndex = Expression.Parameter(typeof(int), "keyIndex");
        var valueIndex = Expression.Parameter(typeof(int), "valueIndex");
        var self = Expression.Parameter(typeof(object), "self");
        Expression target = type.IsValueType ? Expression.Unbox(self, type) : Expression.Convert(self, type);
        if (type.IsArray)
        {
            if (keyType != typeof(int) || type.GetArrayRank() != 1) return null;
            var element = type.GetElementType()!;
            if (!IsSupportedType(element)) return null;
            var item = Expression.ArrayAccess(target, Read(typeof(int), keyIndex));
            return new IndexerAccess
            {
                Get = Expression.Lambda<LuaIndexerAccess>(Push(item), S, Lp, self, keyIndex, valueIndex).Compile(),
                Set = Expression.Lambda<LuaIndexerAccess>(Expression.Assign(item, Read(element, valueIndex)), S, Lp, self, keyIndex, valueIndex).Compile(),
            };
        }
        var indexer = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.GetIndexParameters() is { Length: 1 } ip && ip[0].ParameterType == keyType);
        if (indexer is null || !IsSupportedType(indexer.PropertyType)) return null;
        var key = Read(keyType, keyIndex);
        LuaIndexerAccess? get = null, set = null;
        if (indexer.GetMethod is { IsPublic: true })
            get = Expression.Lambda<LuaIndexerAccess>(Push(Expression.Property(target, indexer, key)), S, Lp, self, keyIndex, valueIndex).Compile();
        if (indexer.SetMethod is { IsPublic: true })
            set = Expression.Lambda<LuaIndexerAccess>(Expression.Assign(Expression.Property(target, indexer, key), Read(indexer.PropertyType, valueIndex)), S, Lp, self, keyIndex, valueIndex).Compile();
        return get is null && set is null ? null : new IndexerAccess { Get = get, Set = set };
    }

    /// <summary>Compiles an event's add and remove accessors to plain delegates.</summary>
    public static (Action<object?, Delegate> add, Action<object?, Delegate> remove)? CompileEvent(EventInfo ev)
    {
        if (ev.AddMethod is not { IsPublic: true } addM || ev.RemoveMethod is not { } removeM) return null;
        var handlerType = ev.EventHandlerType!;
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        Expression? instance = addM.IsStatic ? null : Expression.Convert(target, ev.DeclaringType!);
        var add = Expression.Lambda<Action<object?, Delegate>>(Expression.Call(instance, addM, Expression.Convert(handler, handlerType)), target, handler).Compile();
        var remove = Expression.Lambda<Action<object?, Delegate>>(Expression.Call(instance, removeM, Expression.Convert(handler, handlerType)), target, handler).Compile();
        return (add, remove);
    }
}
