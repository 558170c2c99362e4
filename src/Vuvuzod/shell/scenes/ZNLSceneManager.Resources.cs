using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// What a switch asks of the asset cache.
public partial class ZNLSceneManager
{
    private static void RefreshAssetCacheRefs()
    {
        // Filled in with the resource manager: until it exists there is no cache to refresh.
        _ = ZNLUtil.ResourceManager;
    }
}
