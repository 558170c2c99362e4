using System.Text.Json.Nodes;

namespace Quarl;

/// <summary>
/// Sees the JSON object of a model type before it is read (and may rewrite it, e.g. to upgrade an older
/// layout), and the instance after it is read. Processors hold no state and may run on any thread.
/// </summary>
public abstract class JsonObjectProcessor
{
    /// <summary>Whether this processor handles values stored as <paramref name="type"/>.</summary>
    public abstract bool CanProcess(Type type);

    /// <summary>Runs on the JSON value before it is read as <paramref name="storageType"/>; may replace or edit it.</summary>
    public virtual void OnBeforeDeserialize(Type storageType, ref JsonNode? data) { }

    /// <summary>Runs on the instance read as <paramref name="storageType"/>.</summary>
    public virtual void OnAfterDeserialize(Type storageType, object? instance) { }

    /// <summary>True and the value when <paramref name="data"/> is an object with <paramref name="key"/>; false otherwise.</summary>
    public static bool CheckKey(JsonNode? data, string key, out JsonNode? subitem)
    {
        subitem = null;
        return data is JsonObject obj && obj.TryGetPropertyValue(key, out subitem);
    }
}
