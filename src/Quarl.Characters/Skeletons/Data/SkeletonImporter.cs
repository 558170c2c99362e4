using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarl.Characters.Skeletons;

/// <summary>
/// "skeleton": a skeleton file whose settings map the names it uses to entries of the same bundle
/// (<c>{"files": {"heron.atlas.json": entry, "heron.png": entry}}</c>). Only those entries are read.
/// </summary>
internal sealed class SkeletonImporter : IAssetImporter
{
    public const string Type = "skeleton";

    public string TypeName => Type;
    public Type AssetType => typeof(SkeletonData);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (context.Settings.ValueKind == JsonValueKind.Object && context.Settings.TryGetProperty("files", out var map))
        {
            if (map.ValueKind != JsonValueKind.Object) throw new FormatException("the setting \"files\" must map file names to entries");
            foreach (var p in map.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"the setting \"files\": \"{p.Name}\" must name an entry");
                files[p.Name] = context.ReadEntry(p.Value.GetString()!);
            }
        }
        string file = context.AssetName[(context.AssetName.LastIndexOf('/') + 1)..];
        return SkeletonData.Load(new SkeletonFiles(file, context.Data.ToArray(), files), context.ObjectName);
    }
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
        var map = new JsonObject();
        int n = 0;
        foreach (var (name, data) in files.Files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            string entry = $"{assetName}.files/{n++}{Path.GetExtension(name)}";
            bool stored = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
            writer.AddEntry(entry, data, compress: !stored);
            map[name] = entry;
        }
        writer.AddAsset(assetName, SkeletonImporter.Type, files.Skeleton, new JsonObject { ["files"] = map });
    }
}
