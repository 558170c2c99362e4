using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The asset service the shell uses: the registered resource manager when it offers
/// <see cref="IStartupAssets"/>, else the plain bundle folder reader.
/// </summary>
public static class StartupAssets
{
    private static readonly BundleFolderAssets s_folder = new();

    public static IStartupAssets Current => ZNLUtil.ResourceManager as IStartupAssets ?? s_folder;
}
