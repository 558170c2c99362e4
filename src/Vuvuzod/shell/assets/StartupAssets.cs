using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The asset service the shell uses: the registered resource manager, else (a host that registers none,
/// such as a test of the Lua host alone) the plain bundle folder reader.
/// </summary>
public static class StartupAssets
{
    private static readonly BundleFolderAssets s_folder = new();

    public static IStartupAssets Current => ZNLUtil.ResourceManager switch
    {
        IStartupAssets own => own,
        ResourceManager resources => s_adapter is { } a && ReferenceEquals(a.Resources, resources) ? a : s_adapter = new ResourceManagerAssets(resources),
        _ => s_folder,
    };

    private static ResourceManagerAssets? s_adapter;
}
