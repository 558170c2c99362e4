namespace Quarl;

/// <summary>"text": the payload as a <see cref="TextAsset"/> (scripts, JSON, any bytes).</summary>
internal sealed class TextAssetImporter : IAssetImporter
{
    public string TypeName => "text";
    public Type AssetType => typeof(TextAsset);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context) => new TextAsset(context.Data.ToArray(), context.ObjectName);
}
