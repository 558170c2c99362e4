namespace Quarl.Characters.Skeletons;

/// <summary>"skeleton": a skeleton file with its atlas and pages as entries of the same bundle (see <see cref="BundledFiles"/>).</summary>
internal sealed class SkeletonImporter : IAssetImporter
{
    public const string Type = "skeleton";

    public string TypeName => Type;
    public Type AssetType => typeof(SkeletonData);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context) =>
        SkeletonData.Load(new SkeletonFiles(BundledFiles.FileNameOf(context.AssetName), context.Data.ToArray(), BundledFiles.Read(context)), context.ObjectName);
}

/// <summary>Puts skeletons into bundles the way the loader reads them back.</summary>
public static class SkeletonBundling
{
    /// <summary>Checks <paramref name="files"/> by reading them as the loader will, then adds the skeleton with every file it names as an entry.</summary>
    public static void Add(BundleWriter writer, string assetName, SkeletonFiles files)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        using (SkeletonData.Load(files).AsDisposable()) { }
        BundledFiles.Write(writer, assetName, SkeletonImporter.Type, files.Skeleton, files.Files);
    }
}
