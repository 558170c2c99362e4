namespace Quarl;

/// <summary>
/// "template": an object template file read into a detached <see cref="SceneObject"/> (it never wakes;
/// instantiate it). Component types come only from the component registry.
/// </summary>
internal sealed class TemplateImporter : IAssetImporter
{
    public string TypeName => "template";
    public Type AssetType => typeof(SceneObject);

    // Scene objects belong to the main thread.
    public bool RunsOffMainThread => false;

    public EngineObject Import(AssetImportContext context) =>
        TemplateReader.Read(context.Data, $"{context.BundleName}|{context.AssetName}", context.AssetResolver);
}
