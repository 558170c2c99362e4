/*
 * Turns the bytes of a manifest asset into a BundleManifest through FromJson, whose
 * FormatException for malformed data is not caught here.
 */
namespace Quarl;

/// <summary>"manifest": the package's bundle list with dependencies.</summary>
internal sealed class BundleManifestImporter : IAssetImporter
{
    public string TypeName => "manifest";
    public Type AssetType => typeof(BundleManifest);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context) => BundleManifest.FromJson(context.Data.Span);
}
