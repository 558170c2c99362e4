namespace Quarl;

/// <summary>
/// The component types files may name. Files are outside input: a type not registered here is never
/// created from one. Engine and client classes register themselves at start-up.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal) { ["Transform"] = typeof(Transform) };
    private static readonly Dictionary<Type, string> s_byType = new() { [typeof(Transform)] = "Transform" };

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="typeName"/> (default: the class name).</summary>
    public static void Register<T>(string? typeName = null) where T : Component => Register(typeof(T), typeName);

    /// <summary>Registers a component type under a name. Registering the same pair twice is harmless.</summary>
    public static void Register(Type type, string? typeName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var name = string.IsNullOrEmpty(typeName) ? type.Name : typeName;
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"component name '{name}' is already registered for {existing.FullName}");
            s_byName[name] = type;
            s_byType.TryAdd(type, name);
        }
    }

    /// <summary>The registered type of a file name, if any.</summary>
    public static bool TryGetType(string typeName, out Type type)
    {
        lock (s_lock) return s_byName.TryGetValue(typeName, out type!);
    }

    /// <summary>The name a type is written under, if it is registered.</summary>
    public static bool TryGetName(Type type, out string typeName)
    {
        lock (s_lock) return s_byType.TryGetValue(type, out typeName!);
    }

    /// <summary>Whether the name is registered.</summary>
    public static bool IsRegistered(string typeName)
    {
        lock (s_lock) return s_byName.ContainsKey(typeName);
    }
}
