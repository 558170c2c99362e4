using System.Text.Json.Nodes;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>A JSON object processor for exactly one model type (derived types are not its business).</summary>
public abstract class ZNAObjectProcessor<T> : JsonObjectProcessor
{
    public override bool CanProcess(Type type) => type == typeof(T);

    /// <summary>True and the value when <paramref name="data"/> is an object with <paramref name="key"/>.</summary>
    protected static bool CheckKey(JsonObject data, string key, out JsonNode? subitem) => data.TryGetPropertyValue(key, out subitem);

    /// <summary>True and the value when the key-to-value map holds <paramref name="key"/>.</summary>
    protected static bool CheckKey(IDictionary<string, JsonNode?> data, string key, out JsonNode? subitem) => data.TryGetValue(key, out subitem);
}
