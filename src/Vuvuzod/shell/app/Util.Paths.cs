using System.Runtime.CompilerServices;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The two folders every file operation starts from, as Lua reads them; the folders themselves are
/// <see cref="ClientFolders"/>. The desktop takes the Android branches: the data folder is the engine's
/// writable data folder, the package is a plain folder.
/// </summary>
public static partial class Util
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    // Read at every use, so a switch of the review flag shows at the next read.
    internal static void UseReviewSwitch() => ClientFolders.UsePackageWhile(static () => AppConst.IsAppAudit);

    /// <summary>The folder of the program (the engine's application data path).</summary>
    public static string ApplicationDataPath => Slashes(AppInfo.ProgramFolder).TrimEnd('/');

    /// <summary>The engine's persistent data path: the writable data folder, which already carries the app's own name.</summary>
    public static string PersistentDataPath => AppFolders.Data.Path;

    /// <summary>The package folder of shipped files (the engine's streaming-assets path).</summary>
    public static string StreamingAssetsPath => AppFolders.Package.Path;

    /// <summary>
    /// The client's data folder, ending with "/". In store-review mode the package folder (see
    /// <see cref="AppConst.IsAppAudit"/>).
    /// </summary>
    public static string DataPath => ClientFolders.Data.PathWithSlash;

    /// <summary>The application package folder, ending with "/".</summary>
    public static string AppContentPath() => AppFolders.Package.PathWithSlash;

    /// <summary>Where the asset bundles are read from: the data folder (the package in store-review mode).</summary>
    public static string GetRelativePath() => DataPath;

    internal static string Slashes(string path) => path.Replace('\\', '/');
}
