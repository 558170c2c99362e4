using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarl.Characters;

/// <summary>
/// The files a character asset names, kept in its bundle as entries of their own: the asset's settings map each
/// name the asset's file uses to its entry (<c>{"files": {"face.png": entry, ...}}</c>), and only those entries are read.
/// </summary>
internal static class BundledFiles
{
    /// <summary>The named files of the asset being imported, read through its settings' map.</summary>
    public static Dictionary<string, byte[]> Read(AssetImportContext context)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (context.Settings.ValueKind != JsonValueKind.Object || !context.Settings.TryGetProperty("files", out var map)) return files;
        if (map.ValueKind != JsonValueKind.Object) throw new FormatException("the setting \"files\" must map file names to entries");
        foreach (var p in map.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"the setting \"files\": \"{p.Name}\" must name an entry");
            files[p.Name] = context.ReadEntry(p.Value.GetString()!);
        }
        return files;
    }

    /// <summary>Adds <paramref name="main"/> as the asset, with every named file as an entry of its own and the map in its settings.</summary>
    public static void Write(BundleWriter writer, string assetName, string type, byte[] main, IReadOnlyDictionary<string, byte[]> files)
    {
        var map = new JsonObject();
        int n = 0;
        foreach (var (name, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            string entry = $"{assetName}.files/{n++}{Path.GetExtension(name)}";
            // Pictures are compressed already; zipping them again only costs time.
            bool stored = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
            writer.AddEntry(entry, data, compress: !stored);
            map[name] = entry;
        }
        writer.AddAsset(assetName, type, main, new JsonObject { ["files"] = map });
    }

    /// <summary>The file name part of an asset's path.</summary>
    public static string FileNameOf(string assetName) => assetName[(assetName.LastIndexOf('/') + 1)..];
}
