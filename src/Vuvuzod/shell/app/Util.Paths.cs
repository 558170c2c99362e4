using Quarl;

namespace Vuvuzod.Shell;

/// <summary>
/// The two folders every file operation starts from, and small services for Lua. The desktop takes
/// the Android branches: the data folder is the engine's writable data folder, the package is a plain
/// folder.
/// </summary>
public static partial class Util
{
    /// <summary>The folder of the program (the engine's application data path).</summary>
    public static string ApplicationDataPath => Slashes(AppInfo.ProgramFolder).TrimEnd('/');

    /// <summary>The engine's persistent data path: the writable data folder, which already carries the app's own name.</summary>
    public static string PersistentDataPath => Slashes(AppInfo.DataFolder).TrimEnd('/');

    /// <summary>The package folder of shipped files (the engine's streaming-assets path).</summary>
    public static string StreamingAssetsPath => Slashes(AppInfo.PackageFolder).TrimEnd('/');

    /// <summary>
    /// The writable data folder, ending with "/". In store-review mode the package folder, read with no
    /// caching so a switch of <see cref="AppConst.IsAppAudit"/> shows at the next read.
    /// </summary>
    public static string DataPath => AppConst.IsAppAudit ? StreamingAssetsPath + "/" : PersistentDataPath + "/";

    /// <summary>The application package folder, ending with "/".</summary>
    public static string AppContentPath() => StreamingAssetsPath + "/";

    /// <summary>Where the asset bundles are read from: the data folder (the package in store-review mode).</summary>
    public static string GetRelativePath() => DataPath;

    internal static string Slashes(string path) => path.Replace('\\', '/');
}
