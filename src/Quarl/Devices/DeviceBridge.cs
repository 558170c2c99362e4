using System.Collections.Concurrent;
using System.Reflection;

namespace Quarl;

/// <summary>
/// Calls into device classes by name, the way the client talks to the plug-ins of a phone: a class
/// name ("com.example.sdk.Bridge") maps to a C# stand-in type, whose static and instance methods are
/// then called by name with arguments. Methods are looked up once per (type, name, argument count)
/// and the candidates cached; a call only picks among them by the arguments' types.
/// </summary>
public static class DeviceBridge
{
    private static readonly ConcurrentDictionary<string, Type> s_classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Type Type, string Name, int Argc, bool Static), MethodCandidate[]> s_methods = new();
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool Static), MemberInfo?> s_members = new();
    private static readonly ConcurrentDictionary<(Type Type, int Argc), ConstructorCandidate[]> s_ctors = new();

    /// <summary>Maps <paramref name="className"/> to the stand-in <paramref name="standIn"/> (replacing an earlier mapping).</summary>
    public static void RegisterClass(string className, Type standIn)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(standIn);
        s_classes[className] = standIn;
    }

    /// <summary>Maps <paramref name="className"/> to <typeparamref name="T"/>.</summary>
    public static void RegisterClass<T>(string className) => RegisterClass(className, typeof(T));

    /// <summary>Whether a stand-in is registered for the class name.</summary>
    public static bool IsRegistered(string className) => s_classes.ContainsKey(className);

    /// <summary>The stand-in type of a class name.</summary>
    public static Type GetStandIn(string className) =>
        s_classes.TryGetValue(className, out var t) ? t : throw new DeviceBridgeException($"device class '{className}' is not registered");

    /// <summary>Calls a static method of a device class; returns its result (null for void).</summary>
    public static object? CallStatic(string className, string method, params object?[] args)
    {
        var type = GetStandIn(className);
        return Invoke(type, null, className, method, args ?? [null], isStatic: true);
    }

    /// <summary>Calls a static method and converts its result to <typeparamref name="T"/>.</summary>
    public static T CallStatic<T>(string className, string method, params object?[] args) =>
        ConvertResult<T>(CallStatic(className, method, args), className, method);

    /// <summary>Reads a static field or property of a device class.</summary>
    public static object? GetStatic(string className, string member)
    {
        var type = GetStandIn(className);
        return Read(FindMember(type, member, true, className), null, className);
    }

    /// <summary>Reads a static field or property and converts it to <typeparamref name="T"/>.</summary>
    public static T GetStatic<T>(string className, string member) => ConvertResult<T>(GetStatic(className, member), className, member);

    /// <summary>Writes a static field or property of a device class.</summary>
    public static void SetStatic(string className, string member, object? value)
    {
        var type = GetStandIn(className);
        Write(FindMember(type, member, true, className), null, value, className);
    }

    /// <summary>Creates an instance of a device class with constructor arguments.</summary>
    public static DeviceObject Create(string className, params object?[] args)
    {
        var type = GetStandIn(className);
        args ??= [null];
        var candidates = s_ctors.GetOrAdd((type, args.Length), static key =>
            key.Type.GetConstructors(BindingFlags.Instance | BindingFlags.Public)
                .Where(c => c.GetParameters().Length == key.Argc)
                .Select(c => new ConstructorCandidate(c, c.GetParameters().Select(p => p.ParameterType).ToArray()))
                .ToArray());
        // An overload the arguments fit as they are wins over an earlier one that needs conversions.
        for (int pass = 0; pass < 2; pass++)
            foreach (var c in candidates)
            {
                if (!ArgumentBinder.TryBind(c.Parameters, args, out var bound, exactOnly: pass == 0)) continue;
                try { return new DeviceObject(c.Constructor.Invoke(bound), className); }
                catch (TargetInvocationException e) { throw new DeviceBridgeException($"new {className} failed: {e.InnerException?.Message}", e.InnerException); }
            }
        throw new DeviceBridgeException($"device class '{className}' has no constructor taking ({ArgumentBinder.Describe(args)})");
    }

    internal static object? Invoke(Type type, object? instance, string className, string method, object?[] args, bool isStatic)
    {
        var candidates = s_methods.GetOrAdd((type, method, args.Length, isStatic), static key => FindCandidates(key.Type, key.Name, key.Argc, key.Static));
        for (int pass = 0; pass < 2; pass++)
            foreach (var c in candidates)
            {
                if (!ArgumentBinder.TryBind(c.Parameters, args, out var bound, exactOnly: pass == 0)) continue;
                try { return c.Method.Invoke(instance, bound); }
                catch (TargetInvocationException e)
                {
                    throw new DeviceBridgeException($"{className}.{method} failed: {e.InnerException?.Message}", e.InnerException);
                }
            }
        var what = isStatic ? "static method" : "method";
        throw new DeviceBridgeException(candidates.Length == 0
            ? $"device class '{className}' has no {what} '{method}' taking {args.Length} argument(s)"
            : $"{className}.{method} does not take ({ArgumentBinder.Describe(args)})");
    }

    private static MethodCandidate[] FindCandidates(Type type, string name, int argc, bool isStatic)
    {
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        return type.GetMethods(flags)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == argc)
            .Select(m => new MethodCandidate(m, m.GetParameters().Select(p => p.ParameterType).ToArray()))
            .ToArray();
    }

    internal static MemberInfo FindMember(Type type, string name, bool isStatic, string className)
    {
        var member = s_members.GetOrAdd((type, name, isStatic), static key =>
        {
            var flags = BindingFlags.Public | (key.Static ? BindingFlags.Static : BindingFlags.Instance);
            return (MemberInfo?)key.Type.GetField(key.Name, flags) ?? key.Type.GetProperty(key.Name, flags);
        });
        return member ?? throw new DeviceBridgeException($"device class '{className}' has no {(isStatic ? "static " : "")}field or property '{name}'");
    }

    internal static object? Read(MemberInfo member, object? instance, string className)
    {
        try
        {
            return member switch
            {
                FieldInfo f => f.GetValue(instance),
                PropertyInfo p => p.GetValue(instance),
                _ => null,
            };
        }
        catch (TargetInvocationException e)
        {
            throw new DeviceBridgeException($"reading {className}.{member.Name} failed: {e.InnerException?.Message}", e.InnerException);
        }
    }

    internal static void Write(MemberInfo member, object? instance, object? value, string className)
    {
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (!ArgumentBinder.TryConvert(value, type, out var converted))
            throw new DeviceBridgeException($"{className}.{member.Name} cannot take a {value?.GetType().Name ?? "null"}");
        try
        {
            if (member is FieldInfo field) field.SetValue(instance, converted);
            else ((PropertyInfo)member).SetValue(instance, converted);
        }
        catch (TargetInvocationException e)
        {
            throw new DeviceBridgeException($"writing {className}.{member.Name} failed: {e.InnerException?.Message}", e.InnerException);
        }
    }

    internal static T ConvertResult<T>(object? result, string className, string member)
    {
        if (typeof(T) == typeof(DeviceObject) && result is not null and not DeviceObject)
            return (T)(object)new DeviceObject(result, null);
        if (result is null)
        {
            if (default(T) is null) return default!;
            throw new DeviceBridgeException($"{className}.{member} returned nothing, not a {typeof(T).Name}");
        }
        if (ArgumentBinder.TryConvert(result, typeof(T), out var converted)) return (T)converted!;
        throw new DeviceBridgeException($"{className}.{member} returned a {result.GetType().Name}, not a {typeof(T).Name}");
    }

    private sealed record MethodCandidate(MethodInfo Method, Type[] Parameters);
    private sealed record ConstructorCandidate(ConstructorInfo Constructor, Type[] Parameters);
}
