using System.Text.Json.Nodes;

namespace Quarl;

/// <summary>
/// Takes over reading and writing values of the types it accepts. Every answer is a
/// <see cref="JsonHookResult"/>; converters do not throw for bad input.
/// </summary>
public abstract class JsonValueConverter
{
    /// <summary>Whether this converter handles values stored as <paramref name="type"/>.</summary>
    public abstract bool CanProcess(Type type);

    /// <summary>A fresh instance to read <paramref name="data"/> into, or null to let the reading make none.</summary>
    public virtual object? CreateInstance(JsonNode? data, Type storageType) => null;

    /// <summary>Writes <paramref name="instance"/> as JSON.</summary>
    public abstract JsonHookResult TrySerialize(object? instance, out JsonNode? data, Type storageType);

    /// <summary>Reads <paramref name="data"/> into <paramref name="instance"/>.</summary>
    public abstract JsonHookResult TryDeserialize(JsonNode? data, ref object? instance, Type storageType);

    /// <summary>
    /// Success and the value when <paramref name="data"/> is an object with <paramref name="key"/>;
    /// a failure naming the key otherwise.
    /// </summary>
    public static JsonHookResult CheckKey(JsonNode? data, string key, out JsonNode? subitem)
    {
        if (JsonObjectProcessor.CheckKey(data, key, out subitem)) return JsonHookResult.Success;
        return JsonHookResult.Fail(data is JsonObject
            ? "No key \"" + key + "\" in the JSON object"
            : "Expected a JSON object with the key \"" + key + "\"");
    }
}
