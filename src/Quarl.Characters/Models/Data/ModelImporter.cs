using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarl.Characters.Models;

/// <summary>
/// "charactermodel": a model file whose settings map the names it uses to entries of the same bundle
/// (<c>{"files": {"face.png": entry, "motions/idle.motion.json": entry}}</c>). Only those entries are read.
/// </summary>
internal sealed class ModelImporter : IAssetImporter
{
    public const string Type = "charactermodel";

    public string TypeName => Type;
    public Type AssetType => typeof(ModelData);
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
        return ModelData.Load(new ModelFiles(FileNameOf(context.AssetName), context.Data.ToArray(), files), context.ObjectName);
    }

    internal static string FileNameOf(string assetName) => assetName[(assetName.LastIndexOf('/') + 1)..];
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
        using (var check = ModelData.Load(files).AsDisposable()) { }
        var map = new JsonObject();
        int n = 0;
        foreach (var (name, data) in files.Files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            string entry = $"{assetName}.files/{n++}{System.IO.Path.GetExtension(name)}";
            bool stored = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
            writer.AddEntry(entry, data, compress: !stored);
            map[name] = entry;
        }
        writer.AddAsset(assetName, ModelImporter.Type, files.Model, new JsonObject { ["files"] = map });
    }
}
