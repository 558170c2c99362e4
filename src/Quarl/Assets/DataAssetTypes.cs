using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Quarl;

/// <summary>The registry of data asset types that bundles may name, each under a stable type name.</summary>
public static class DataAssetTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, JsonObjectProcessor> s_processors = new();

    /// <summary>Allows bundles to hold <typeparamref name="T"/> under <paramref name="typeName"/>.</summary>
    public static void Register<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] T>(string typeName)
        where T : DataAsset, new()
    {
        if (string.IsNullOrWhiteSpace(typeName)) throw new ArgumentException("a data asset type needs a name", nameof(typeName));
        if (!s_byName.TryAdd(typeName, typeof(T)) && s_byName[typeName] != typeof(T))
            throw new InvalidOperationException($"data asset type name '{typeName}' is already taken by {s_byName[typeName]}");
    }

    /// <summary>
    /// As <see cref="Register{T}(string)"/>, and lets <paramref name="processor"/> see (and upgrade) the
    /// JSON of every <typeparamref name="T"/> before it is read. Types without a processor are read directly.
    /// </summary>
    public static void Register<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] T>(string typeName, JsonObjectProcessor processor)
        where T : DataAsset, new()
    {
        ArgumentNullException.ThrowIfNull(processor);
        if (!processor.CanProcess(typeof(T))) throw new ArgumentException($"{processor.GetType().Name} does not process {typeof(T).Name}", nameof(processor));
        Register<T>(typeName);
        s_processors[typeof(T)] = processor;
    }

    /// <summary>The type registered under a name, or null.</summary>
    public static Type? Find(string typeName) => s_byName.TryGetValue(typeName, out var t) ? t : null;

    /// <summary>The name a type was registered under, or null.</summary>
    public static string? NameOf(Type type) => s_byName.FirstOrDefault(p => p.Value == type).Key;

    /// <summary>The processor registered for a type, or null.</summary>
    public static JsonObjectProcessor? ProcessorOf(Type type) => s_processors.TryGetValue(type, out var p) ? p : null;
}
