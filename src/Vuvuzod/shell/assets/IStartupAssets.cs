namespace Vuvuzod.Shell;

/// <summary>What the start-up, the scene switches and the soft restart ask of the asset bundles.</summary>
public interface IStartupAssets
{
    /// <summary>Reads the bundle manifest <paramref name="manifestName"/>; <paramref name="initOK"/> runs when it is answered.</summary>
    void Initialize(string manifestName, Action? initOK);

    /// <summary>Loads a bundle with its dependencies and holds it; <paramref name="done"/> hears whether it loaded.</summary>
    void PreloadAssetBundle(string abName, Action<bool>? done);

    /// <summary>Lets go of cache entries whose hosts are gone.</summary>
    void RefreshAssetCacheRefs();

    /// <summary>Empties the caches before a soft restart (raw assets kept), letting go of preloaded bundles.</summary>
    void ClearForRestart();

    /// <summary>Unloads every bundle, with the objects loaded from them when <paramref name="unloadAllObjects"/>.</summary>
    void UnloadAllAssetBundles(bool unloadAllObjects);
}
