namespace Quarl;

public sealed partial class Bundle
{
    private readonly object _cacheGate = new();
    private readonly LoadedAsset?[] _loaded;

    [ThreadStatic] private static HashSet<(Bundle, int)>? t_importing;

    /// <summary>An asset made from the bundle: its main object and its parts, in index order.</summary>
    internal sealed record LoadedAsset(EngineObject Main, EngineObject[] Parts)
    {
        public IEnumerable<EngineObject> All => Parts.Prepend(Main);
    }

    /// <summary>
    /// The asset of that name (full path, file name, or file name without extension; case ignored) as
    /// <paramref name="type"/>: the main object when it is of that type, else its first part that is.
    /// Null when the bundle holds no such asset; malformed content is a <see cref="BundleException"/>.
    /// </summary>
    public EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfUnloaded();
        var asset = Find(name, type);
        return asset is null ? null : Pick(GetOrImport(asset), type);
    }

    /// <summary>Typed form of <see cref="Load(string, Type)"/>.</summary>
    public T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The asset and all its parts that are of <paramref name="type"/> (main object first); empty when not found.</summary>
    public EngineObject[] LoadWithParts(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfUnloaded();
        var asset = Find(name, type);
        return asset is null ? [] : GetOrImport(asset).All.Where(type.IsInstanceOfType).ToArray();
    }

    /// <summary>
    /// Every asset and part of <paramref name="type"/> (all when null), in index order. Assets whose importers
    /// need no main thread (textures, sounds, ...) are decoded in parallel. When some asset is malformed the
    /// others are still kept and the first fault is thrown.
    /// </summary>
    public EngineObject[] LoadAll(Type? type = null)
    {
        ThrowIfUnloaded();
        type ??= typeof(EngineObject);
        var wanted = _index.Assets.Where(a => CanGive(a, type)).ToArray();
        ImportMany(wanted);
        return wanted.SelectMany(a => GetOrImport(a).All).Where(type.IsInstanceOfType).ToArray();
    }

    /// <summary>Loads an asset on a worker thread when its importer allows; the result arrives on the main thread.</summary>
    public AssetLoadOperation LoadAsync(string name, Type type, bool withParts = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfUnloaded();
        IndexedAsset? asset;
        // Telling whether an asset is of a subtype may import it; a fault there belongs to the operation.
        try { asset = Find(name, type); }
        catch (BundleException e) { return AssetLoadOperation.Failed(this, name, type, e); }
        return AssetLoadOperation.Start(this, asset, name, type, withParts);
    }

    /// <summary>Typed form of <see cref="LoadAsync(string, Type, bool)"/>.</summary>
    public AssetLoadOperation LoadAsync<T>(string name, bool withParts = false) where T : EngineObject => LoadAsync(name, typeof(T), withParts);

    /// <summary><see cref="LoadAll"/> with the decoding on worker threads; the result arrives on the main thread.</summary>
    public AssetLoadOperation LoadAllAsync(Type? type = null)
    {
        ThrowIfUnloaded();
        return AssetLoadOperation.StartAll(this, type ?? typeof(EngineObject));
    }

    internal IReadOnlyList<IndexedAsset> IndexedAssets => _index.Assets;

    internal static EngineObject? Pick(LoadedAsset loaded, Type type) =>
        type.IsInstanceOfType(loaded.Main) ? loaded.Main : loaded.Parts.FirstOrDefault(type.IsInstanceOfType);

    internal LoadedAsset? Cached(IndexedAsset asset)
    {
        lock (_cacheGate) return _loaded[asset.Position];
    }

    internal static bool ImportsOffMainThread(IndexedAsset a) =>
        AssetImporters.Find(a.Type) is { RunsOffMainThread: true }
        && a.SubAssets.All(s => AssetImporters.Find(s.Type) is { RunsOffMainThread: true });

    internal LoadedAsset GetOrImport(IndexedAsset asset)
    {
        var cached = Cached(asset);
        return cached ?? Store(asset, Import(asset));
    }

    /// <summary>Keeps a freshly made asset; when another thread was quicker, keeps the first and destroys the copy.</summary>
    internal LoadedAsset Store(IndexedAsset asset, LoadedAsset made)
    {
        lock (_cacheGate)
        {
            if (!IsDestroyed && _loaded[asset.Position] is null)
            {
                _loaded[asset.Position] = made;
                BundleAssetResolver.Remember(made.Main, Name, asset.Name, null);
                foreach (var part in made.Parts) BundleAssetResolver.Remember(part, Name, asset.Name, part.Name);
                return made;
            }
            var existing = _loaded[asset.Position];
            if (existing is not null)
            {
                foreach (var o in made.All) o.DestroyNow();
                return existing;
            }
        }
        // Unloaded meanwhile: the objects follow the unload's choice.
        if (_destroyingUnload) foreach (var o in made.All) o.DestroyNow();
        return made;
    }

    internal void ImportMany(IReadOnlyList<IndexedAsset> assets)
    {
        var pending = assets.Where(a => Cached(a) is null).ToArray();
        var parallel = pending.Where(ImportsOffMainThread).ToArray();
        Exception? first = null;
        var made = new LoadedAsset?[parallel.Length];
        var faults = new Exception?[parallel.Length];
        Parallel.For(0, parallel.Length, i =>
        {
            try { made[i] = Import(parallel[i]); }
            catch (Exception e) { faults[i] = e; }
        });
        for (int i = 0; i < parallel.Length; i++)
        {
            if (made[i] is { } m) Store(parallel[i], m);
            else first ??= faults[i];
        }
        foreach (var a in pending.Except(parallel))
        {
            try { GetOrImport(a); }
            catch (Exception e) when (e is BundleException) { first ??= e; }
        }
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
    }

    /// <summary>Makes the objects of one asset; leaves nothing behind when it fails.</summary>
    internal LoadedAsset Import(IndexedAsset asset)
    {
        var importing = t_importing ??= new HashSet<(Bundle, int)>();
        if (!importing.Add((this, asset.Position)))
            throw new BundleException(Name, asset.Name, "refers to itself through its references");
        var made = new List<EngineObject>();
        try
        {
            var importer = AssetImporters.Find(asset.Type)
                ?? throw new BundleException(Name, asset.Name, $"unknown asset type '{asset.Type}'");
            var main = Run(importer, asset.Name, asset.Entry, asset.Stem, asset.Settings, null, asset);
            made.Add(main);
            var parts = new EngineObject[asset.SubAssets.Count];
            for (int i = 0; i < parts.Length; i++)
            {
                var sub = asset.SubAssets[i];
                var subImporter = AssetImporters.Find(sub.Type)
                    ?? throw new BundleException(Name, asset.Name + "/" + sub.Name, $"unknown asset type '{sub.Type}'");
                parts[i] = Run(subImporter, asset.Name + "/" + sub.Name, sub.Entry, sub.Name, sub.Settings, main, asset);
                made.Add(parts[i]);
            }
            return new LoadedAsset(main, parts);
        }
        catch
        {
            foreach (var o in made) o.DestroyNow();
            throw;
        }
        finally
        {
            importing.Remove((this, asset.Position));
        }
    }

    private EngineObject Run(IAssetImporter importer, string reportedName, string? entry, string objectName,
        System.Text.Json.JsonElement settings, EngineObject? parent, IndexedAsset owner)
    {
        byte[] data = entry is null ? [] : ReadEntry(entry, reportedName);
        var context = new AssetImportContext(Name, owner.Name, objectName, data, settings, parent,
            (r, t) => ResolveReference(r, t, reportedName), e => ReadEntry(e, reportedName));
        try
        {
            var obj = importer.Import(context);
            if (!importer.AssetType.IsInstanceOfType(obj))
                throw new InvalidOperationException($"importer '{importer.TypeName}' made a {obj?.GetType().Name ?? "null"}, not a {importer.AssetType.Name}");
            return obj;
        }
        catch (BundleException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new BundleException(Name, reportedName, $"cannot be read as '{importer.TypeName}': {e.Message}", e);
        }
    }

    private EngineObject? ResolveReference(AssetReference reference, Type type, string from)
    {
        Bundle target = this;
        if (reference.Bundle.Length > 0 && !NameMatches(Name, reference.Bundle))
            target = FindLoaded(reference.Bundle)
                ?? throw new BundleException(Name, from, $"refers to bundle '{reference.Bundle}', which is not loaded");
        if (reference.Sub is null) return target.Load(reference.Path, type);
        return target.LoadWithParts(reference.Path, typeof(EngineObject))
            .FirstOrDefault(o => o.Name == reference.Sub && type.IsInstanceOfType(o));
    }
}
