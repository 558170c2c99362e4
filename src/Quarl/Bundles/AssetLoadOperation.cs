namespace Quarl;

/// <summary>
/// An asset (or all assets) being loaded from a bundle. Decoding runs on worker threads where the
/// importer allows; the objects are kept by the bundle and handed over on the main thread.
/// </summary>
public sealed class AssetLoadOperation : PendingOperation
{
    private int _doneCount;
    private int _totalCount = 1;

    private AssetLoadOperation(Bundle bundle, string name, Type type)
    {
        Bundle = bundle;
        RequestedName = name;
        RequestedType = type;
    }

    /// <summary>The bundle the asset comes from.</summary>
    public Bundle Bundle { get; }

    public string RequestedName { get; }
    public Type RequestedType { get; }

    /// <summary>The asset (the first one, for a load of all); null until done, when not found, or on failure.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Every object the load gave: the asset and its parts, or all assets; empty until done.</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    /// <summary>Why the load failed; null on success (including "not found", which gives no asset and no error).</summary>
    public BundleException? Error { get; private set; }

    public override float Progress => IsDone ? 1f : _totalCount == 0 ? 0f : (float)Volatile.Read(ref _doneCount) / _totalCount * 0.99f;

    internal static AssetLoadOperation Start(Bundle bundle, IndexedAsset? asset, string name, Type type, bool withParts)
    {
        var op = new AssetLoadOperation(bundle, name, type);
        if (asset is null)
        {
            op.FinishOnMainThread();
            return op;
        }
        if (bundle.Cached(asset) is null && Bundle.ImportsOffMainThread(asset))
        {
            Task.Run(() =>
            {
                Bundle.LoadedAsset? made = null;
                BundleException? error = null;
                try { made = bundle.Import(asset); }
                catch (BundleException e) { error = e; }
                catch (Exception e) { error = new BundleException(bundle.Name, asset.Name, e.Message, e); }
                Volatile.Write(ref op._doneCount, 1);
                op.RunOnMainThread(() =>
                {
                    if (made is not null && bundle.IsDestroyed)
                    {
                        // Nothing keeps objects made for a bundle that is gone; a load that lands late fails as
                        // one that had not started would.
                        foreach (var o in made.All) o.DestroyNow();
                        op.Error = new BundleException(bundle.Name, asset.Name, "the bundle was unloaded before the asset loaded");
                    }
                    else if (made is not null) op.Deliver(bundle.Store(asset, made), withParts);
                    else op.Error = error;
                    op.Finish();
                });
            });
        }
        else
        {
            op.RunOnMainThread(() =>
            {
                try
                {
                    if (!bundle.IsDestroyed) op.Deliver(bundle.GetOrImport(asset), withParts);
                    else op.Error = new BundleException(bundle.Name, asset.Name, "the bundle was unloaded before the asset loaded");
                }
                catch (BundleException e) { op.Error = e; }
                op.Finish();
            });
        }
        return op;
    }

    internal static AssetLoadOperation Failed(Bundle bundle, string name, Type type, BundleException error)
    {
        var op = new AssetLoadOperation(bundle, name, type) { Error = error };
        op.FinishOnMainThread();
        return op;
    }

    internal static AssetLoadOperation StartAll(Bundle bundle, Type type)
    {
        var op = new AssetLoadOperation(bundle, "*", type);
        // Like the synchronous load, only assets that can give the type are made, so a broken asset of
        // another type neither fails this load nor costs its decoding.
        var assets = bundle.IndexedAssets.Where(a => Bundle.CanGive(a, type)).ToArray();
        op._totalCount = assets.Length;
        Task.Run(() =>
        {
            var parallel = assets.Where(a => bundle.Cached(a) is null && Bundle.ImportsOffMainThread(a)).ToArray();
            var made = new Bundle.LoadedAsset?[parallel.Length];
            var faults = new BundleException?[parallel.Length];
            Parallel.For(0, parallel.Length, i =>
            {
                try { made[i] = bundle.Import(parallel[i]); }
                catch (BundleException e) { faults[i] = e; }
                catch (Exception e) { faults[i] = new BundleException(bundle.Name, parallel[i].Name, e.Message, e); }
                Interlocked.Increment(ref op._doneCount);
            });
            op.RunOnMainThread(() =>
            {
                for (int i = 0; i < parallel.Length; i++)
                {
                    if (made[i] is { } m) bundle.Store(parallel[i], m);
                    else op.Error ??= faults[i];
                }
                if (bundle.IsDestroyed)
                {
                    op.Error ??= new BundleException(bundle.Name, null, "the bundle was unloaded before its assets loaded");
                    op.Finish();
                    return;
                }
                try { bundle.ImportMany(assets); }
                catch (BundleException e) { op.Error ??= e; }
                var all = assets.Select(bundle.Cached).Where(l => l is not null).SelectMany(l => l!.All).Where(type.IsInstanceOfType).ToArray();
                op.AllAssets = all;
                op.Asset = all.FirstOrDefault();
                op.Finish();
            });
        });
        return op;
    }

    private void Deliver(Bundle.LoadedAsset loaded, bool withParts)
    {
        Asset = Bundle.Pick(loaded, RequestedType);
        AllAssets = withParts ? loaded.All.Where(RequestedType.IsInstanceOfType).ToArray() : Asset is null ? [] : [Asset];
    }
}
