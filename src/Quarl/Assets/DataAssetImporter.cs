using System.Text.Json;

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

        var asset = data.ValueKind == JsonValueKind.Undefined
            ? (DataAsset)Activator.CreateInstance(type)!
            : (DataAsset)(AssetJson.Deserialize(data, type, context) ?? throw new FormatException("\"data\" read as nothing"));
        asset.Name = context.ObjectName;
        asset.OnLoaded();
        return asset;
    }
}
