using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarl;

/// <summary>
/// "data": <c>{"type": registered name, "data": {...}}</c> read into the registered <see cref="DataAsset"/>
/// subclass. Nothing but registered types is ever constructed; asset references resolve through the bundle.
/// </summary>
internal sealed class DataAssetImporter : IAssetImporter
{
    public string TypeName => "data";
    public Type AssetType => typeof(DataAsset);

    // References may lead to importers that need the main thread.
    public bool RunsOffMainThread => false;

    public EngineObject Import(AssetImportContext context)
    {
        using var doc = JsonDocument.Parse(context.Data, new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw new FormatException("a data asset must be an object with a \"type\" name");
        var type = DataAssetTypes.Find(typeName.GetString()!)
            ?? throw new FormatException($"data asset type '{typeName.GetString()}' is not registered");
        var data = root.TryGetProperty("data", out var d) ? d : default;
        if (data.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
            throw new FormatException("\"data\" of a data asset must be an object");

        var processor = DataAssetTypes.ProcessorOf(type);
        if (processor is not null && data.ValueKind == JsonValueKind.Object) data = Process(processor, type, data);

        var asset = data.ValueKind == JsonValueKind.Undefined
            ? (DataAsset)Activator.CreateInstance(type)!
            : (DataAsset)(AssetJson.Deserialize(data, type, context) ?? throw new FormatException("\"data\" read as nothing"));
        asset.Name = context.ObjectName;
        processor?.OnAfterDeserialize(type, asset);
        asset.OnLoaded();
        return asset;
    }

    // Only types registered with a processor pay for the editable copy of their JSON.
    private static JsonElement Process(JsonObjectProcessor processor, Type type, JsonElement data)
    {
        JsonNode? node = JsonObject.Create(data);
        processor.OnBeforeDeserialize(type, ref node);
        if (node is not JsonObject) throw new FormatException($"{processor.GetType().Name} left \"data\" not an object");
        return JsonSerializer.SerializeToElement(node);
    }
}
