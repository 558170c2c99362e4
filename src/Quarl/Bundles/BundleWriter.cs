using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarl;

/// <summary>
/// Writes a bundle file: the payload entries and an <c>index.json</c> listing the assets in the order
/// they were added. The output depends only on what was added, so equal content gives equal bytes.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset s_fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly JsonArray _assets = new();
    private readonly JsonArray _scenes = new();
    private readonly List<(string Entry, byte[] Data, bool Compress)> _entries = new();
    private readonly HashSet<string> _entryNames = new(StringComparer.Ordinal) { BundleIndex.EntryName };
    private readonly HashSet<string> _assetNames = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The bundle's own name, written into its index.</summary>
    public string Name { get; }

    public int AssetCount => _assets.Count;

    /// <summary>Adds an asset with its payload stored under the entry of the same name.</summary>
    public BundleWriter AddAsset(string name, string type, byte[]? data, JsonObject? settings = null,
        IEnumerable<BundleSubAsset>? subAssets = null, bool compress = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(type);
        if (!_assetNames.Add(name)) throw new ArgumentException($"asset '{name}' is already in bundle '{Name}'");
        var item = new JsonObject { ["name"] = name, ["type"] = type };
        if (data is not null)
        {
            AddEntry(name, data, compress);
            item["entry"] = name;
        }
        if (settings is not null) item["settings"] = settings.DeepClone();
        if (subAssets is not null)
        {
            var subs = new JsonArray();
            foreach (var s in subAssets)
            {
                var sub = new JsonObject { ["name"] = s.Name, ["type"] = s.Type };
                if (s.Entry is not null) sub["entry"] = s.Entry;
                if (s.Settings is not null) sub["settings"] = s.Settings.DeepClone();
                subs.Add(sub);
            }
            if (subs.Count > 0) item["subAssets"] = subs;
        }
        _assets.Add(item);
        return this;
    }

    /// <summary>Adds a payload entry that assets name in their data or settings (atlas pages, for example).</summary>
    public BundleWriter AddEntry(string entry, byte[] data, bool compress = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(entry);
        ArgumentNullException.ThrowIfNull(data);
        if (!_entryNames.Add(entry)) throw new ArgumentException($"entry '{entry}' is already in bundle '{Name}'");
        _entries.Add((entry, data, compress));
        return this;
    }

    /// <summary>Adds a scene file, found later by its path or its file name without extension.</summary>
    public BundleWriter AddScene(string path, byte[] data)
    {
        AddEntry(path, data, compress: true);
        _scenes.Add(new JsonObject { ["path"] = path, ["entry"] = path });
        return this;
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new JsonObject { ["format"] = BundleIndex.FormatVersion, ["name"] = Name, ["assets"] = _assets.DeepClone() };
            if (_scenes.Count > 0) index["scenes"] = _scenes.DeepClone();
            Write(zip, BundleIndex.EntryName, Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true })), true);
            foreach (var (entry, data, compress) in _entries) Write(zip, entry, data, compress);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle file, creating its folder.</summary>
    public void Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToBytes());
    }

    private static void Write(ZipArchive zip, string entry, byte[] data, bool compress)
    {
        var e = zip.CreateEntry(entry, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        e.LastWriteTime = s_fixedTime;
        using var s = e.Open();
        s.Write(data);
    }
}
