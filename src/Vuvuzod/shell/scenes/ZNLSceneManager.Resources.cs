namespace Vuvuzod.Shell;

// What a switch asks of the asset cache.
public partial class ZNLSceneManager
{
    private static void RefreshAssetCacheRefs()
    {
        StartupAssets.Current.RefreshAssetCacheRefs();
    }
}
