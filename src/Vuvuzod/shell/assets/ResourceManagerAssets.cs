/*
 * Forwards the shell's asset requests to one ResourceManager, with the soft restart spread over
 * several of its calls.
 */
namespace Vuvuzod.Shell;

/// <summary>The shell's asset requests answered by the registered resource manager.</summary>
public sealed class ResourceManagerAssets(ResourceManager resources) : IStartupAssets
{
    /// <summary>
    /// StartupAssets.Current compares this reference with the registered manager and builds a new
    /// adapter when they differ, so a replaced manager is picked up.
    /// </summary>
    public ResourceManager Resources { get; } = resources;

    public void Initialize(string manifestName, Action? initOK) => Resources.Initialize(manifestName, initOK);

    public void PreloadAssetBundle(string abName, Action<bool>? done) => Resources.PreloadAssetBundle(abName, done);

    public void RefreshAssetCacheRefs() => Resources.RefreshAssetCacheRefs();

    public void ClearForRestart()
    {
        Resources.ClearResourceEvents();
        Resources.RefreshAssetCacheRefs();
        Resources.ClearAssetsCache(true);
        Resources.CleanupPreloadedAssetBundles();
    }

    public void UnloadAllAssetBundles(bool unloadAllObjects) => Resources.UnloadAllAssetBundles(unloadAllObjects);
}
