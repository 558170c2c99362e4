using System.Text.Json;
using System.Text.Json.Nodes;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Reads engine-asset fields written by the authoring tools as a GUID string ("xxxx:" + GUID) or as
/// <c>{"guid": ..., "assetPath": ...}</c>. A running game has no GUID or path lookup, so only a field
/// that already holds its asset (or is meant to be null) reads successfully.
/// </summary>
[Obsolete("Scripts store asset paths and bind assets through asset references; this converter only serves old tool output.")]
public sealed class ZNAAssetConverter : JsonValueConverter
{
    // The authoring tools put a five-character kind prefix before the GUID.
    private const int GuidPrefixLength = 5;

    public override bool CanProcess(Type type) => typeof(EngineObject).IsAssignableFrom(type);

    public override object? CreateInstance(JsonNode? data, Type storageType) => null;

    public override JsonHookResult TrySerialize(object? instance, out JsonNode? data, Type storageType)
    {
        data = null;
        return instance is null ? JsonHookResult.Success : JsonHookResult.Fail("Can not serialize asset at runtime");
    }

    public override JsonHookResult TryDeserialize(JsonNode? data, ref object? instance, Type storageType)
    {
        if (data is JsonValue v && v.GetValueKind() == JsonValueKind.String) return TryDeserializeAsString(v.GetValue<string>(), ref instance);

        var result = CheckKey(data, "guid", out var guid);
        if (result.Failed) return result;
        result += DeserializeByGUID(StringOf(guid), ref instance);
        if (result.Succeeded) return result;

        result = result.AsWarnings();
        result += CheckKey(data, "assetPath", out var assetPath);
        if (result.Failed) return result;
        return result + DeserializeByAssetPath(StringOf(assetPath), ref instance);
    }

    public JsonHookResult TryDeserializeAsString(string value, ref object? instance)
    {
        if (value == "null")
        {
            instance = null;
            return JsonHookResult.Success;
        }
        // A string no longer than its prefix carries no GUID at all.
        return DeserializeByGUID(value.Length > GuidPrefixLength ? value[GuidPrefixLength..] : null, ref instance);
    }

    public static JsonHookResult DeserializeByGUID(string? guid, ref object? instance)
    {
        if (string.IsNullOrEmpty(guid))
        {
            instance = null;
            return JsonHookResult.Fail("Guid is null");
        }
        if (instance is not null) return JsonHookResult.Success;
        return JsonHookResult.Warn("Failed to load asset " + guid + " from player cache")
            + JsonHookResult.Fail("Can not deserialize asset by guid at runtime");
    }

#pragma warning disable IDE0060 // the path is part of the contract even though a running game cannot resolve it
    public static JsonHookResult DeserializeByAssetPath(string? assetPath, ref object? instance) =>
        JsonHookResult.Fail("Can not deserialize asset by asset path at runtime");
#pragma warning restore IDE0060

    private static string? StringOf(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
