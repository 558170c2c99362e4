namespace Quarl;

public sealed partial class Bundle
{
    private Dictionary<string, List<IndexedAsset>> _byPath = null!, _byFileName = null!, _byStem = null!;

    private void BuildLookup()
    {
        _byPath = new(StringComparer.OrdinalIgnoreCase);
        _byFileName = new(StringComparer.OrdinalIgnoreCase);
        _byStem = new(StringComparer.OrdinalIgnoreCase);
        foreach (var a in _index.Assets)
        {
            Add(_byPath, a.Name, a);
            Add(_byFileName, a.FileName, a);
            Add(_byStem, a.Stem, a);
        }

        static void Add(Dictionary<string, List<IndexedAsset>> map, string key, IndexedAsset a)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<IndexedAsset>(1);
            list.Add(a);
        }
    }

    /// <summary>Whether an asset of that name (see <see cref="Load(string, Type)"/> for the lookup) and type exists.</summary>
    public bool Contains(string name, Type? type = null) => !IsDestroyed && Find(name, type ?? typeof(EngineObject)) is not null;

    /// <summary>
    /// Finds an asset by name in three steps, each in index order, taking the first asset that can give
    /// <paramref name="type"/>: the full path ignoring case, then the file name with its extension, then
    /// the file name without its last extension.
    /// </summary>
    internal IndexedAsset? Find(string name, Type type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return First(_byPath, name, type) ?? First(_byFileName, name, type) ?? First(_byStem, name, type);

        static IndexedAsset? First(Dictionary<string, List<IndexedAsset>> map, string key, Type type)
        {
            if (!map.TryGetValue(key, out var list)) return null;
            foreach (var a in list)
                if (CanGive(a, type)) return a;
            return null;
        }
    }

    /// <summary>
    /// Whether the asset, or one of its parts, is of <paramref name="type"/>. An asset of an unknown type
    /// matches any request so that loading it reports the unknown type instead of "not found".
    /// </summary>
    private static bool CanGive(IndexedAsset a, Type type)
    {
        if (type == typeof(EngineObject)) return true;
        var importer = AssetImporters.Find(a.Type);
        if (importer is null || type.IsAssignableFrom(importer.AssetType)) return true;
        foreach (var s in a.SubAssets)
        {
            var sub = AssetImporters.Find(s.Type);
            if (sub is null || type.IsAssignableFrom(sub.AssetType)) return true;
        }
        return false;
    }
}
