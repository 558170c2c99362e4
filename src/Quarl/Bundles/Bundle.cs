using System.IO.Compression;

namespace Quarl;

/// <summary>
/// A loaded bundle file (<c>name.quarl3d</c>, a zip archive with an <c>index.json</c>). Loading reads the
/// whole file into memory, so the file may be replaced or deleted afterwards. Assets are made on first
/// request by the registered importers and kept until the bundle is unloaded.
/// </summary>
public sealed partial class Bundle : EngineObject
{
    private readonly object _archiveGate = new();
    private readonly BundleIndex _index;
    private ZipArchive? _archive;
    private bool _destroyingUnload;

    private Bundle(BundleIndex index, ZipArchive archive, long size) : base(index.Name)
    {
        _index = index;
        _archive = archive;
        SizeInBytes = size;
        _loaded = new LoadedAsset?[index.Assets.Count];
        BuildLookup();
    }

    /// <summary>Size of the bundle file in bytes.</summary>
    public long SizeInBytes { get; }

    /// <summary>Full paths of the assets, lower case as packed, in index order.</summary>
    public IReadOnlyList<string> AssetNames => _index.Assets.Select(a => a.Name).ToArray();

    /// <summary>Paths of the scene files the bundle carries, in index order.</summary>
    public IReadOnlyList<string> ScenePaths => _index.Scenes.Select(s => s.Path).ToArray();

    /// <summary>True while the bundle is loaded (it reads as null once unloaded).</summary>
    public bool IsLoaded => !IsDestroyed;

    /// <summary>
    /// Reads a bundle file (all of it, at once) and registers it. A file that cannot be read, or a bundle of the
    /// same name that is loaded already, is a <see cref="BundleException"/>.
    /// </summary>
    public static Bundle Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Register(Read(ReadFile(path), Path.GetFileName(path)));
    }

    /// <summary>Reads a bundle from its bytes (the array is kept; do not change it afterwards) and registers it.</summary>
    public static Bundle OpenBytes(byte[] data, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Register(Read(data, label ?? "(bundle in memory)"));
    }

    /// <summary>Reads a bundle file on a worker thread; the bundle is registered on the main thread.</summary>
    public static BundleLoadOperation OpenAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return BundleLoadOperation.Start(path, null, Path.GetFileName(path));
    }

    /// <summary>Reads a bundle from its bytes on a worker thread; the bundle is registered on the main thread.</summary>
    public static BundleLoadOperation OpenBytesAsync(byte[] data, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return BundleLoadOperation.Start(null, data, label ?? "(bundle in memory)");
    }

    /// <summary>Whether the bundle carries a scene of that path or file name (with or without extension).</summary>
    public bool HasScene(string pathOrName) => FindScene(pathOrName) is not null;

    /// <summary>The text of a scene file the bundle carries, or null when it has none of that path or name.</summary>
    public string? ReadSceneText(string pathOrName)
    {
        ThrowIfUnloaded();
        var scene = FindScene(pathOrName);
        return scene is null ? null : TextAsset.DecodeUtf8(ReadEntry(scene.Entry, scene.Path));
    }

    internal byte[] ReadScene(string pathOrName, out string path)
    {
        ThrowIfUnloaded();
        var scene = FindScene(pathOrName) ?? throw new FileNotFoundException($"bundle '{Name}' carries no scene '{pathOrName}'");
        path = Name + "|" + scene.Path;
        return ReadEntry(scene.Entry, scene.Path);
    }

    /// <summary>
    /// Unloads the bundle: it leaves the registry and frees its data. With <paramref name="destroyLoadedObjects"/>
    /// every object made from it is destroyed; without, those objects stay usable.
    /// </summary>
    public void Unload(bool destroyLoadedObjects)
    {
        if (IsDestroyed) return;
        Unregister(this);
        List<EngineObject> made = new();
        lock (_cacheGate)
        {
            _destroyingUnload = destroyLoadedObjects;
            foreach (var entry in _loaded)
            {
                if (entry is null) continue;
                made.Add(entry.Main);
                made.AddRange(entry.Parts);
            }
            Array.Clear(_loaded);
        }
        lock (_archiveGate)
        {
            _archive?.Dispose();
            _archive = null;
        }
        MarkDestroyed();
        if (destroyLoadedObjects)
            foreach (var obj in made) obj.DestroyNow();
    }

    internal static Bundle Read(byte[] data, string label)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception e) when (IsReaderFault(e))
        {
            throw new BundleException(label, null, $"not a readable bundle archive (truncated or corrupt): {e.Message}", e);
        }
        try
        {
            var indexEntry = archive.GetEntry(BundleIndex.EntryName)
                ?? throw new BundleException(label, null, $"the archive has no {BundleIndex.EntryName}");
            var index = BundleIndex.Parse(ReadChecked(indexEntry, label, BundleIndex.EntryName), label);
            return new Bundle(index, archive, data.LongLength);
        }
        catch (Exception e) when (IsReaderFault(e))
        {
            // The archive's directory is read lazily, and the JSON reader has faults of its own: whatever the
            // readers throw for this file is a fault of the bundle.
            archive.Dispose();
            throw new BundleException(label, null, $"the archive or its index cannot be read (corrupt): {e.Message}", e);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>What the zip and JSON readers throw for malformed input.</summary>
    private static bool IsReaderFault(Exception e) =>
        e is InvalidDataException or IOException or ArgumentException or NotSupportedException or InvalidOperationException
            or System.Text.Json.JsonException or System.Text.DecoderFallbackException;

    internal static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(Path.GetFileName(path), null, $"cannot read the file '{path}': {e.Message}", e);
        }
    }

    /// <summary>Reads one payload entry, checking its checksum; every fault names the bundle and the asset.</summary>
    internal byte[] ReadEntry(string entryName, string assetName)
    {
        lock (_archiveGate)
        {
            if (_archive is null) throw new InvalidOperationException($"bundle '{Name}' has been unloaded");
            ZipArchiveEntry? entry;
            try { entry = _archive.GetEntry(entryName); }
            catch (Exception e) when (IsReaderFault(e))
            {
                throw new BundleException(Name, assetName, $"the archive cannot be read: {e.Message}", e);
            }
            if (entry is null) throw new BundleException(Name, assetName, $"the archive has no entry '{entryName}'");
            return ReadChecked(entry, Name, assetName);
        }
    }

    private static byte[] ReadChecked(ZipArchiveEntry entry, string bundle, string asset)
    {
        try
        {
            if (entry.Length > Array.MaxLength) throw new InvalidDataException("the entry is too large");
            var data = ReadClaimedLength(entry);
            if (Crc32.Compute(data) != entry.Crc32) throw new InvalidDataException("its checksum does not match (the archive is corrupt)");
            return data;
        }
        catch (Exception e) when (IsReaderFault(e))
        {
            throw new BundleException(bundle, asset, $"entry '{entry.FullName}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads an entry of the length its header claims. The header is outside input, so the buffer grows
    /// with the bytes that really arrive instead of being taken at the claimed size up front.
    /// </summary>
    private static byte[] ReadClaimedLength(ZipArchiveEntry entry)
    {
        int claimed = (int)entry.Length;
        var data = new byte[Math.Min(claimed, 1 << 20)];
        int at = 0;
        using var s = entry.Open();
        while (at < claimed)
        {
            if (at == data.Length) Array.Resize(ref data, (int)Math.Min(claimed, 2L * data.Length));
            int n = s.Read(data, at, data.Length - at);
            if (n == 0) throw new EndOfStreamException($"the entry holds {at} bytes, its header claims {claimed}");
            at += n;
        }
        return data;
    }

    private void ThrowIfUnloaded()
    {
        if (IsDestroyed) throw new InvalidOperationException($"bundle '{Name}' has been unloaded");
    }

    private IndexedScene? FindScene(string pathOrName)
    {
        foreach (var s in _index.Scenes)
            if (string.Equals(s.Path, pathOrName, StringComparison.OrdinalIgnoreCase)) return s;
        foreach (var s in _index.Scenes)
        {
            string file = s.Path[(s.Path.LastIndexOf('/') + 1)..];
            int dot = file.LastIndexOf('.');
            if (string.Equals(file, pathOrName, StringComparison.OrdinalIgnoreCase)
                || (dot > 0 && string.Equals(file[..dot], pathOrName, StringComparison.OrdinalIgnoreCase))
                || string.Equals(SceneName(file), pathOrName, StringComparison.OrdinalIgnoreCase))
                return s;
        }
        return null;
    }

    /// <summary>"Start.scene.json" and "Start.scene" both name the scene "Start".</summary>
    internal static string SceneName(string file)
    {
        if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) file = file[..^5];
        if (file.EndsWith(".scene", StringComparison.OrdinalIgnoreCase)) file = file[..^6];
        return file;
    }
}
