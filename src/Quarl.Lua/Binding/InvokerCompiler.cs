/*
 * Builds expression trees that let Lua call a method or constructor, read and write a property,
 * field or indexer, and subscribe to events. Work happens in two phases: a Describe method decides
 * by reflection whether Lua can use the member and returns null if not, while the tree is built
 * and compiled later, inside the delegate handed to an Overload, PropertyAccess, IndexerAccess or
 * FirstUse. Trees that fail to build therefore surface on first use and not at binding time. The
 * compiled code takes its values from the Lua stack through LuaMarshal.Read and leaves results
 * there through LuaMarshal.Push. Describe and CompileInvoker walk the parameters separately and
 * must agree on which ones use up a Lua argument.
 */
using System.Linq.Expressions;
using System.Reflection;
using Quarl.Lua.Marshaling;

namespace Quarl.Lua.Binding;

// Turns reflected members into compiled delegates once per type, so that calls from Lua read their
// arguments with the typed readers and never reflect.
internal static class InvokerCompiler
{
    /// <summary>
    /// Open generic definitions, closed per type by Read and Push below. The lookup is by name
    /// alone, so a second public overload of either method in LuaMarshal would make GetMethod throw
    /// and this class fail to initialise.
    /// </summary>
    private static readonly MethodInfo s_read = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Read))!;
    private static readonly MethodInfo s_push = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;
    /// <summary>
    /// ReadParams is internal, so the lookup needs NonPublic; without it GetMethod returns null.
    /// </summary>
    private static readonly MethodInfo s_readParams = typeof(InvokerCompiler).GetMethod(nameof(ReadParams), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Expression trees match parameters by object identity, not by name: a body that uses these
    /// nodes only compiles in a lambda that lists the same instances as its parameters. The nodes
    /// are immutable, so compiles on different threads can share them.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression Lp = Expression.Parameter(typeof(nint), "L");
    private static readonly ParameterExpression Self = Expression.Parameter(typeof(object), "self");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>
    /// Looks through a by-ref type to its element, so ref int passes as int does. Callers that
    /// cannot handle a reference, such as those checking return or property types, test IsByRef
    /// themselves. Pointers, ref structs and open generics are refused because they cannot serve as
    /// the type argument of Read or Push.
    /// </summary>
    public static bool IsSupportedType(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer;
    }

    private static Expression Read(Type t, Expression index) => Expression.Call(s_read.MakeGenericMethod(t), S, Lp, index);

    /// <summary>
    /// The type argument is the static type of the expression: a method declared to return object
    /// is pushed with Push&lt;object&gt;, whatever it returns at run time.
    /// </summary>
    private static Expression Push(Expression value) => Expression.Call(s_push.MakeGenericMethod(value.Type), S, Lp, value);

    /// <summary>
    /// Unbox yields a reference into the box, so a setter or a mutating method changes the struct
    /// that the Lua object holds. Convert would work on a copy and the change would be lost.
    /// </summary>
    private static Expression SelfAs(Type declaring) =>
        declaring.IsValueType ? Expression.Unbox(Self, declaring) : Expression.Convert(Self, declaring);

    internal static T[] ReadParams<T>(LuaState s, nint L, int start, int count)
    {
        // The count goes negative when optional parameters before the params array are left out:
        // for (int a = 1, params int[] rest) called with no arguments it is 0 - 1 = -1, and the
        // method gets an empty array.
        if (count <= 0) return [];
        var result = new T[count];
        for (int i = 0; i < count; i++) result[i] = LuaMarshal.Read<T>(s, L, start + i);
        return result;
    }

    // How one C# parameter is fed: from the Lua argument at its position, from the rest of the
    // arguments (params), or not from Lua at all (out, and the calling state itself).
    private enum ParameterFeed { Plain, Optional, Ref, Out, Params, State }

    /// <summary>
    /// The order of the tests matters. The state is picked out first so that it never uses up a Lua
    /// argument, and by-ref is tested before the optional case because such a parameter needs a
    /// local variable. An in parameter counts as Ref, so its value is also returned to Lua.
    /// </summary>
    private static ParameterFeed FeedOf(ParameterInfo[] ps, int i)
    {
        var p = ps[i];
        if (p.ParameterType == typeof(LuaState)) return ParameterFeed.State;
        if (p.ParameterType.IsByRef) return p.IsOut ? ParameterFeed.Out : ParameterFeed.Ref;
        // An array marked params takes the remaining Lua arguments one by one; a plain array
        // parameter is read from a single argument.
        if (i == ps.Length - 1 && p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute))) return ParameterFeed.Params;
        return p.IsOptional || p.HasDefaultValue ? ParameterFeed.Optional : ParameterFeed.Plain;
    }

    /// <summary>
    /// Describes a method or constructor for overload resolution; its invoker is compiled on the
    /// first call. <paramref name="asInstance"/> false with an instance method is not allowed; an
    /// extension method offered as an instance method is described static with its first
    /// parameter read from stack index 1. Null for a member Lua cannot call.
    /// </summary>
    public static Overload? Describe(MethodBase method, bool asInstance, string? nameOverride = null)
    {
        var ps = method.GetParameters();
        Type resultType;
        switch (method)
        {
            case ConstructorInfo ci: resultType = ci.DeclaringType!; break;
            case MethodInfo m: resultType = m.ReturnType; break;
            default: return null;
        }
        // A return by reference is refused here, since IsSupportedType lets it through.
        if (resultType != typeof(void) && (!IsSupportedType(resultType) || resultType.IsByRef)) return null;
        // One parameter of an unsupported type rules out the whole overload, even if that
        // parameter is optional.
        if (ps.Any(p => !IsSupportedType(p.ParameterType))) return null;
        if (method.ContainsGenericParameters) return null;

        int argBase = asInstance ? 2 : 1;
        var luaTypes = new List<Type>();
        // For bool F(int a, int b = 2, out int c, params string[] rest), a gives luaPos 1 and
        // required 1, b gives luaPos 2, c only adds a result and rest lifts the upper limit. That
        // makes MinArgs 1, MaxArgs int.MaxValue and two results.
        int luaPos = 0, required = 0, results = resultType == typeof(void) ? 0 : 1;
        bool hasParams = false;
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            switch (FeedOf(ps, i))
            {
                case ParameterFeed.Out:
                    results++;
                    break;
                case ParameterFeed.Ref:
                    // Its value comes from Lua and goes back as an extra result.
                    results++;
                    luaTypes.Add(pt.GetElementType()!);
                    // Lua arguments are positional, so a required parameter makes those before it
                    // required too, including optional ones: required jumps to the current
                    // position and does not just grow by one.
                    required = ++luaPos;
                    break;
                case ParameterFeed.Params:
                    // The element type is not added to luaTypes, so overload matching checks only
                    // the arguments before the params array.
                    hasParams = true;
                    break;
                case ParameterFeed.State:
                    break;
                case ParameterFeed.Optional:
                    luaTypes.Add(pt);
                    luaPos++;
                    break;
                default:
                    luaTypes.Add(pt);
                    required = ++luaPos;
                    break;
            }
        }
        string name = nameOverride ?? method.Name;
        // Only the description is made here. The closure keeps the method, its parameters and
        // argBase for the compile on the first call, and the text names the member if that compile
        // fails.
        return new Overload(() => CompileInvoker(method, ps, argBase), (method.DeclaringType?.Name ?? "?") + "." + name)
        {
            Name = name,
            ArgBase = argBase,
            ParameterTypes = luaTypes.ToArray(),
            MinArgs = required,
            MaxArgs = hasParams ? int.MaxValue : luaPos,
            MultipleResults = results > 1,
            Generality = luaTypes.Count(t => t == typeof(object)),
        };
    }

    private static LuaInvoker CompileInvoker(MethodBase method, ParameterInfo[] ps, int argBase)
    {
        var locals = new List<ParameterExpression>();
        var arguments = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        var refInits = new List<Expression>();
        // Counts the Lua arguments used so far, from 0; the stack index is argBase + luaPos. It
        // must advance for the same feeds as in Describe, or arguments would be read from the
        // wrong slots.
        int luaPos = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType;
            var feed = FeedOf(ps, i);
            switch (feed)
            {
                case ParameterFeed.Ref or ParameterFeed.Out:
                {
                    var et = pt.GetElementType()!;
                    // Passing a variable node for a by-ref parameter passes its address, so what
                    // the method writes can be pushed after the call.
                    var v = Expression.Variable(et, p.Name);
                    locals.Add(v);
                    byRefs.Add(v);
                    arguments.Add(v);
                    if (feed == ParameterFeed.Ref)
                    {
                        refInits.Add(Expression.Assign(v, Expression.Condition(
                            Expression.GreaterThan(Argc, Expression.Constant(luaPos)),
                            Read(et, Expression.Constant(argBase + luaPos)), Expression.Default(et))));
                        luaPos++;
                    }
                    break;
                }
                case ParameterFeed.Params:
                    arguments.Add(Expression.Call(s_readParams.MakeGenericMethod(pt.GetElementType()!), S, Lp,
                        Expression.Constant(argBase + luaPos), Expression.Subtract(Argc, Expression.Constant(luaPos))));
                    break;
                case ParameterFeed.State:
                    arguments.Add(S);
                    break;
                default:
                {
                    Expression read = Read(pt, Expression.Constant(argBase + luaPos));
                    // Whether an argument is missing is judged by count alone. An explicit nil
                    // still counts: in f(1, nil) argc is 2, so the second parameter goes through
                    // Read and does not get its C# default.
                    if (feed == ParameterFeed.Optional)
                        read = Expression.Condition(Expression.GreaterThan(Argc, Expression.Constant(luaPos)), read, DefaultOf(p));
                    arguments.Add(read);
                    luaPos++;
                    break;
                }
            }
        }

        Expression call;
        Type resultType;
        switch (method)
        {
            case ConstructorInfo ci:
                call = Expression.New(ci, arguments);
                resultType = ci.DeclaringType!;
                break;
            // Must come before the instance case, which would try to use self; overloads with
            // ArgBase 1 are invoked with a null self.
            case MethodInfo m when m.IsStatic:
                call = Expression.Call(m, arguments);
                resultType = m.ReturnType;
                break;
            case MethodInfo m:
                call = Expression.Call(SelfAs(m.DeclaringType!), m, arguments);
                resultType = m.ReturnType;
                break;
            default:
                throw new NotSupportedException(method + " is neither a method nor a constructor");
        }

        // Order matters: ref variables are filled first, then the call runs, then results are
        // pushed. Lua sees the return value first and the ref and out values after it in
        // declaration order, so bool TryGet(string k, out int v) gives the bool, then v, and a
        // count of 2.
        var body = new List<Expression>(refInits);
        int results = 0;
        if (resultType == typeof(void)) body.Add(call);
        else
        {
            body.Add(Push(call));
            results++;
        }
        foreach (var v in byRefs) { body.Add(Push(v)); results++; }
        // The last expression of the block is its value, which the invoker returns as its number
        // of results.
        body.Add(Expression.Constant(results));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), S, Lp, Self, Argc).Compile();
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        // Covers optional parameters with no stored default, and null defaults, which reflection
        // also reports for a struct parameter declared as default.
        if (!p.HasDefaultValue || p.DefaultValue is null || p.DefaultValue == DBNull.Value || p.DefaultValue is Missing)
            return Expression.Default(t);
        var value = p.DefaultValue;
        // Expression.Constant demands a value of exactly the stated type, so the default is first
        // brought to the type beneath any Nullable. Enums are handled apart because
        // Convert.ChangeType cannot produce them. For int? n = 5 the constant is an int 5, and the
        // last Convert wraps it as int?.
        var target = Nullable.GetUnderlyingType(t) ?? t;
        if (target.IsEnum) value = Enum.ToObject(target, value);
        else if (value.GetType() != target && value is IConvertible) value = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(value, target), t);
    }

    /// <summary>A struct's parameterless construction (structs have no reflected default constructor).</summary>
    public static Overload DefaultStructConstructor(Type t) => new(
        () => Expression.Lambda<LuaInvoker>(Expression.Block(Push(Expression.New(t)), Expression.Constant(1)), S, Lp, Self, Argc).Compile(),
        t.Name + ".New")
    {
        Name = "New",
        ArgBase = 1,
        ParameterTypes = [],
        MinArgs = 0,
        MaxArgs = 0,
        MultipleResults = false,
        Generality = 0,
    };

    /// <summary>The accessors of a property or field, or null when Lua can neither read nor write it.</summary>
    public static PropertyAccess? DescribeProperty(MemberInfo member, string typeName)
    {
        // A missing accessor stays null, and PropertyAccess reports that through CanGet and
        // CanSet.
        var getter = CanGet(member) ? () => CompileGetter(member) : (Func<LuaGetter>?)null;
        var setter = CanSet(member) ? () => CompileSetter(member) : (Func<LuaSetter>?)null;
        return getter is null && setter is null ? null : new PropertyAccess(member.Name, getter, setter, typeName);
    }

    private static bool CanGet(MemberInfo member) => member switch
    {
        PropertyInfo pi => pi.GetMethod is { IsPublic: true } && IsSupportedType(pi.PropertyType) && !pi.PropertyType.IsByRef,
        FieldInfo fi => IsSupportedType(fi.FieldType),
        _ => false,
    };

    /// <summary>
    /// Refuses constants and readonly fields, and properties with index parameters, because
    /// CompileSetter supplies no index.
    /// </summary>
    private static bool CanSet(MemberInfo member) => member switch
    {
        PropertyInfo pi => pi.SetMethod is { IsPublic: true } && IsSupportedType(pi.PropertyType) && !pi.PropertyType.IsByRef && pi.GetIndexParameters().Length == 0,
        FieldInfo fi => !fi.IsLiteral && !fi.IsInitOnly && IsSupportedType(fi.FieldType),
        _ => false,
    };

    private static LuaGetter CompileGetter(MemberInfo member)
    {
        Expression? target = null;
        Expression access;
        switch (member)
        {
            case PropertyInfo pi:
                // A static member must have a null target, and an instance member a non-null one;
                // the expression factories throw otherwise.
                if (!pi.GetMethod!.IsStatic) target = SelfAs(pi.DeclaringType!);
                access = Expression.Property(target, pi);
                break;
            case FieldInfo fi:
                if (fi.IsLiteral) access = Expression.Constant(fi.GetRawConstantValue(), fi.FieldType);
                else
                {
                    if (!fi.IsStatic) target = SelfAs(fi.DeclaringType!);
                    access = Expression.Field(target, fi);
                }
                break;
            default: throw new NotSupportedException(member + " is neither a property nor a field");
        }
        return Expression.Lambda<LuaGetter>(Push(access), S, Lp, Self).Compile();
    }

    private static LuaSetter CompileSetter(MemberInfo member)
    {
        var valueIndex = Expression.Parameter(typeof(int), "valueIndex");
        Expression assign;
        switch (member)
        {
            case PropertyInfo pi:
                var target = pi.SetMethod!.IsStatic ? null : SelfAs(pi.DeclaringType!);
                // The value is read before the assignment takes place, so a value that fails to
                // convert leaves the member unchanged.
                assign = Expression.Assign(Expression.Property(target, pi), Read(pi.PropertyType, valueIndex));
                break;
            case FieldInfo fi:
                var ft = fi.IsStatic ? null : SelfAs(fi.DeclaringType!);
                assign = Expression.Assign(Expression.Field(ft, fi), Read(fi.FieldType, valueIndex));
                break;
            default: throw new NotSupportedException(member + " is neither a property nor a field");
        }
        return Expression.Lambda<LuaSetter>(assign, S, Lp, Self, valueIndex).Compile();
    }

    /// <summary>The indexer of <paramref name="type"/> keyed by <paramref name="keyType"/> (arrays: by int), or null.</summary>
    public static IndexerAccess? DescribeIndexer(Type type, Type keyType)
    {
        var keyIndex = Expression.Parameter(typeof(int), "keyIndex");
        var valueIndex = Expression.Parameter(typeof(int), "valueIndex");
        var self = Expression.Parameter(typeof(object), "self");
        // Does the work of SelfAs, but on the local self node that these lambdas declare; SelfAs
        // would bring in the shared Self, which they do not list, and the compile would fail.
        Expression Target() => type.IsValueType ? Expression.Unbox(self, type) : Expression.Convert(self, type);
        string what = "the indexer of " + LuaBinder.CleanName(type);
        if (type.IsArray)
        {
            // Only one-dimensional arrays are indexable, and only by int: int[,] gives null.
            if (keyType != typeof(int) || type.GetArrayRank() != 1) return null;
            var element = type.GetElementType()!;
            if (!IsSupportedType(element)) return null;
            // ArrayAccess, unlike ArrayIndex, can also be assigned to, so it serves both reading
            // and writing. No offset is added to the key, so 0 is the first element.
            Expression Item() => Expression.ArrayAccess(Target(), Read(typeof(int), keyIndex));
            return new IndexerAccess(
                () => Expression.Lambda<LuaIndexerAccess>(Push(Item()), S, Lp, self, keyIndex, valueIndex).Compile(),
                () => Expression.Lambda<LuaIndexerAccess>(Expression.Assign(Item(), Read(element, valueIndex)), S, Lp, self, keyIndex, valueIndex).Compile(),
                what);
        }
        // The key type must match exactly: an indexer that takes a long is not found when asked
        // for int.
        var indexer = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.GetIndexParameters() is { Length: 1 } ip && ip[0].ParameterType == keyType);
        if (indexer is null || !IsSupportedType(indexer.PropertyType) || indexer.PropertyType.IsByRef) return null;
        // Either one may stay null; BinderCallbacks.IndexBody then reports the indexer as
        // write-only or read-only.
        Func<LuaIndexerAccess>? get = null, set = null;
        if (indexer.GetMethod is { IsPublic: true })
            get = () => Expression.Lambda<LuaIndexerAccess>(Push(Expression.Property(Target(), indexer, Read(keyType, keyIndex))), S, Lp, self, keyIndex, valueIndex).Compile();
        if (indexer.SetMethod is { IsPublic: true })
            set = () => Expression.Lambda<LuaIndexerAccess>(Expression.Assign(Expression.Property(Target(), indexer, Read(keyType, keyIndex)), Read(indexer.PropertyType, valueIndex)), S, Lp, self, keyIndex, valueIndex).Compile();
        return get is null && set is null ? null : new IndexerAccess(get, set, what);
    }

    /// <summary>An event's add and remove accessors as plain delegates, each compiled on its first use.</summary>
    public static (Action<object?, Delegate> add, Action<object?, Delegate> remove)? DescribeEvent(EventInfo ev)
    {
        if (ev.AddMethod is not { IsPublic: true } addM || ev.RemoveMethod is not { } removeM) return null;
        var handlerType = ev.EventHandlerType!;
        if (!IsSupportedType(handlerType)) return null;
        // Returns a builder and builds nothing yet; the tree is made when the slot first compiles.
        Func<Action<object?, Delegate>> Accessor(MethodInfo accessor) => () =>
        {
            var target = Expression.Parameter(typeof(object), "target");
            var handler = Expression.Parameter(typeof(Delegate), "handler");
            Expression? instance = accessor.IsStatic ? null : Expression.Convert(target, ev.DeclaringType!);
            // The handler is cast to the event's own delegate type, so a delegate of another type
            // throws InvalidCastException before the accessor runs.
            return Expression.Lambda<Action<object?, Delegate>>(Expression.Call(instance, accessor, Expression.Convert(handler, handlerType)), target, handler).Compile();
        };
        // Subscriptions are rare: the accessors go through the compile check on every call.
        FirstUse<Action<object?, Delegate>>? add = null, remove = null;
        // The stub refers to the slot it is stored in, which works because the variable is
        // assigned before anyone can call the stub. Current is read below while it is still the
        // stub, so the caller keeps the stub even after the compile.
        add = new((t, h) => add!.Compile()(t, h), Accessor(addM), "adding to " + ev.Name);
        remove = new((t, h) => remove!.Compile()(t, h), Accessor(removeM), "removing from " + ev.Name);
        return (add.Current, remove.Current);
    }
}
