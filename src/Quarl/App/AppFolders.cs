namespace Quarl;

/// <summary>
/// The application's two folders as objects that resolve names below them: the writable data folder
/// and the read-only package. They follow <see cref="AppInfo.Configure"/> at each use. Reading them
/// creates nothing; the program creates the data folder once at start-up.
/// </summary>
public static class AppFolders
{
    /// <summary>The writable data folder: where options put it, else <see cref="AppInfo.DefaultDataFolder"/>.</summary>
    public static DataFolder Data { get; } = new(static () => AppInfo.DataFolderPlace);

    /// <summary>The read-only application package (<see cref="AppInfo.PackageFolder"/>).</summary>
    public static DataFolder Package { get; } = new(static () => AppInfo.PackageFolder);
}
