using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>How an asset reference's type name is loaded through the resource cache.</summary>
public enum ZNAAssetLoadKind
{
    /// <summary>Any engine asset (data assets, text, textures).</summary>
    Generic = 0,
    Sprite = 1,
    AudioClip = 2,
    /// <summary>An object template that carries a component of the reference's type.</summary>
    Template = 3,
}

/// <summary>
/// What the scenario layer needs of the resource manager: loads through its per-host cache, host
/// bookkeeping and cache unloads. Paths are "bundle|asset" as the cache keys them. Every answer
/// arrives on the main thread, possibly inside the call.
/// </summary>
public interface IZNAResourceSource
{
    /// <summary>Loads and caches an asset for <paramref name="host"/>; <paramref name="loaded"/> gets it or null.</summary>
    void LoadAndCache(ZNAAssetLoadKind kind, string path, EngineObject? host, Action<EngineObject?> loaded);

    /// <summary>Records <paramref name="host"/> as a holder of the cache entry of <paramref name="path"/>.</summary>
    void AddHost(string path, EngineObject host);

    /// <summary>Removes <paramref name="host"/> from the holders of the cache entry of <paramref name="path"/>.</summary>
    void RemoveHost(string path, EngineObject host);

    /// <summary>Drops the cache entry of one asset; <paramref name="isThrough"/> also unloads its bundle reference.</summary>
    void UnloadCache(string bundleName, string assetName, bool isThrough);

    /// <summary>The transparent sprite used in place of a missing icon.</summary>
    EngineObject? ClearSprite { get; }
}

/// <summary>
/// The resource source the scenario layer uses: the one set here, else the registered resource manager;
/// null while neither exists.
/// </summary>
public static class ZNAResources
{
    private static volatile IZNAResourceSource? s_source;
    private static ZNAResourceManagerSource? s_managerSource;

    public static IZNAResourceSource? Source
    {
        get
        {
            if (s_source is { } set) return set;
            if (Vuvuzod.Core.ZNLUtil.ResourceManager is not Vuvuzod.Shell.ResourceManager manager || !EngineObject.IsAlive(manager)) return null;
            var cached = s_managerSource;
            if (cached is null || !ReferenceEquals(cached.Manager, manager)) s_managerSource = cached = new ZNAResourceManagerSource(manager);
            return cached;
        }
        set => s_source = value;
    }

    public static string ToCachePath(string bundleName, string assetName) => bundleName + "|" + assetName;
}
