using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quarl;

/// <summary>How a saved value is stored and copied.</summary>
internal enum ValueKind
{
    /// <summary>Copied as is: numbers, booleans, text, enums, vectors, colours.</summary>
    Plain,
    /// <summary>A scene object or component: a reference inside the file, remapped when cloned.</summary>
    SceneReference,
    /// <summary>Another engine object (an asset): a reference to the asset, shared when cloned.</summary>
    Asset,
    Array,
    List,
    /// <summary>A plain class or struct whose own saved members are saved.</summary>
    Data,
    /// <summary>Not saved (delegates, dictionaries, interfaces...).</summary>
    Unsupported,
}

/// <summary>One saved member of a component or data type.</summary>
internal sealed class SerializedMember
{
    public required string Name;
    public required Type Type;
    public required ValueKind Kind;
    public required MemberInfo Member;

    public object? Get(object owner) => Member is FieldInfo f ? f.GetValue(owner) : ((PropertyInfo)Member).GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(owner, value);
        else ((PropertyInfo)Member).SetValue(owner, value);
    }
}

/// <summary>The saved members of types, worked out once per type.</summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> s_members = new();
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> s_cloneMembers = new();
    private static readonly ConcurrentDictionary<Type, ValueKind> s_kinds = new();

    private static readonly HashSet<Type> s_plainStructs =
    [
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4),
        typeof(Color), typeof(Color32), typeof(Rect), typeof(decimal), typeof(LayerMask),
    ];

    public static SerializedMember[] Of(Type type) => s_members.GetOrAdd(type, Discover);

    /// <summary>
    /// What a clone copies: the saved members, except for specialised transforms (engine types such as UI
    /// rectangles) whose whole state below <see cref="Transform"/> is copied, saved or not, so the copy
    /// is placed exactly like the original.
    /// </summary>
    public static SerializedMember[] ForCloning(Type type) => s_cloneMembers.GetOrAdd(type, static t =>
        t != typeof(Transform) && typeof(Transform).IsAssignableFrom(t) ? AllFieldsBelowTransform(t) : Of(t));

    private static SerializedMember[] AllFieldsBelowTransform(Type type)
    {
        var list = new List<SerializedMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Transform); t = t.BaseType)
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || KindOf(f.FieldType) == ValueKind.Unsupported) continue;
                list.Add(new SerializedMember { Name = t.Name + "." + f.Name, Type = f.FieldType, Kind = KindOf(f.FieldType), Member = f });
            }
        return list.ToArray();
    }

    public static ValueKind KindOf(Type t) => s_kinds.GetOrAdd(t, ComputeKind);

    public static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    private static ValueKind ComputeKind(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || s_plainStructs.Contains(t)) return ValueKind.Plain;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return ValueKind.SceneReference;
        if (typeof(EngineObject).IsAssignableFrom(t)) return ValueKind.Asset;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && KindOf(t.GetElementType()!) != ValueKind.Unsupported ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0]) != ValueKind.Unsupported ? ValueKind.List : ValueKind.Unsupported;
        if (t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.IsGenericTypeDefinition) return ValueKind.Unsupported;
        if (typeof(Delegate).IsAssignableFrom(t)) return ValueKind.Unsupported;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return ValueKind.Unsupported;
        if (t.IsValueType) return ValueKind.Data;
        return t.GetConstructor(Type.EmptyTypes) is not null ? ValueKind.Data : ValueKind.Unsupported;
    }

    private static SerializedMember[] Discover(Type type)
    {
        var list = new List<SerializedMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse(); // base class members first
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                var mark = f.GetCustomAttribute<SerializedFieldAttribute>();
                bool saved = mark is not null || (f.IsPublic && f.GetCustomAttribute<NotSerializedAttribute>() is null);
                if (!saved) continue;
                if (f.IsInitOnly || f.IsLiteral)
                {
                    if (mark is not null) throw new InvalidOperationException($"{t.FullName}.{f.Name} is marked saved but is read-only");
                    continue;
                }
                Add(list, seen, mark?.Name ?? FileKey(f.Name), f.FieldType, f, t);
            }
            foreach (var p in t.GetProperties(flags))
            {
                var mark = p.GetCustomAttribute<SerializedFieldAttribute>();
                if (mark is null) continue;
                // An override of a saved property is the same member, saved once under the base's name.
                if (p.GetMethod is { } g && g.GetBaseDefinition().DeclaringType != g.DeclaringType) continue;
                if (p.GetMethod is null || p.SetMethod is null || p.GetIndexParameters().Length > 0)
                    throw new InvalidOperationException($"{t.FullName}.{p.Name} is marked saved but has no getter and setter");
                Add(list, seen, mark.Name ?? FileKey(p.Name), p.PropertyType, p, t);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// The key a member has in files: its name without a leading "m_" or "_", first letter lower case
    /// ("m_speed", "_speed" and "Speed" are all "speed").
    /// </summary>
    public static string FileKey(string memberName)
    {
        var n = memberName.StartsWith("m_", StringComparison.Ordinal) ? memberName[2..] : memberName.TrimStart('_');
        if (n.Length == 0) return memberName;
        return char.IsUpper(n[0]) ? char.ToLowerInvariant(n[0]) + n[1..] : n;
    }

    private static void Add(List<SerializedMember> list, HashSet<string> seen, string name, Type type, MemberInfo member, Type owner)
    {
        var kind = KindOf(type);
        if (kind == ValueKind.Unsupported)
        {
            if (member.GetCustomAttribute<SerializedFieldAttribute>() is not null)
                throw new InvalidOperationException($"{owner.FullName}.{member.Name}: values of type {type.Name} cannot be saved");
            return;
        }
        if (!seen.Add(name)) throw new InvalidOperationException($"{owner.FullName}: two saved members are named '{name}'");
        list.Add(new SerializedMember { Name = name, Type = type, Kind = kind, Member = member });
    }
}
