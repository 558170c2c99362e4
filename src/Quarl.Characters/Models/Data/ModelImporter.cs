namespace Quarl.Characters.Models;

/// <summary>"charactermodel": a model file with the files it names as entries of the same bundle (see <see cref="BundledFiles"/>).</summary>
internal sealed class ModelImporter : IAssetImporter
{
    public const string Type = "charactermodel";

    public string TypeName => Type;
    public Type AssetType => typeof(ModelData);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context) =>
        ModelData.Load(new ModelFiles(BundledFiles.FileNameOf(context.AssetName), context.Data.ToArray(), BundledFiles.Read(context)), context.ObjectName);
}

/// <summary>Puts character models into bundles the way the loader reads them back.</summary>
public static class ModelBundling
{
    /// <summary>
    /// Checks <paramref name="files"/> by reading them as the loader will (a fault names the file and place), then
    /// adds the model as <paramref name="assetName"/> with every file it names as an entry of its own.
    /// </summary>
    public static void Add(BundleWriter writer, string assetName, ModelFiles files)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        using (ModelData.Load(files).AsDisposable()) { }
        BundledFiles.Write(writer, assetName, ModelImporter.Type, files.Model, files.Files);
    }
}
