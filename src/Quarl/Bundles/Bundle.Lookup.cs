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
    }

    private IndexedAsset? First(Dictionary<string, List<IndexedAsset>> map, string key, Type type)
    {
        if (!map.TryGetValue(key, out var list)) return null;
        foreach (var a in list)
        {
            switch (Fit(a, type))
            {
                case AssetFit.Yes: return a;
                // Only the made object tells (a data asset of some registered type).
                case AssetFit.Maybe when Pick(GetOrImport(a), type) is not null: return a;
            }
        }
        return null;
    }

    private enum AssetFit { No, Maybe, Yes }

    /// <summary>
    /// Whether the asset, or one of its parts, is of <paramref name="type"/>. An asset of an unknown type
    /// fits any request so that loading it reports the unknown type instead of "not found"; an importer
    /// that makes a base type may or may not make the requested subtype.
    /// </summary>
    private static AssetFit Fit(IndexedAsset a, Type type)
    {
        if (type == typeof(EngineObject)) return AssetFit.Yes;
        var fit = FitOf(AssetImporters.Find(a.Type), type);
        foreach (var s in a.SubAssets)
        {
            if (fit == AssetFit.Yes) break;
            var sub = FitOf(AssetImporters.Find(s.Type), type);
            if (sub > fit) fit = sub;
        }
        return fit;

        static AssetFit FitOf(IAssetImporter? importer, Type type) =>
            importer is null || type.IsAssignableFrom(importer.AssetType) ? AssetFit.Yes
            : importer.AssetType.IsAssignableFrom(type) ? AssetFit.Maybe
            : AssetFit.No;
    }

    internal static bool CanGive(IndexedAsset a, Type type) => Fit(a, type) != AssetFit.No;
}
