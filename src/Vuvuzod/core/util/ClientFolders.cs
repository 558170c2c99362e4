using Quarl;

namespace Vuvuzod.Core;

/// <summary>
/// The two folders the client's file services start from. <see cref="Data"/> is where the client reads
/// its resources and writes what it keeps: the engine's data folder, except while the package stands in
/// for it (the shell's store-review switch: the build under review uses the package's files as they
/// are). The shell says when that is, once, at load time.
/// </summary>
public static class ClientFolders
{
    private static Func<bool> s_packageStandsIn = static () => false;

    /// <summary>The client's data folder, asked for at each use so a switch shows at the next read.</summary>
    public static DataFolder Data { get; } = new(static () => s_packageStandsIn() ? AppFolders.Package.Path : AppFolders.Data.Path);

    /// <summary>The application package.</summary>
    public static DataFolder Package => AppFolders.Package;

    /// <summary>Lets <see cref="Data"/> be the package while <paramref name="condition"/> holds (the shell sets this at load).</summary>
    public static void UsePackageWhile(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        s_packageStandsIn = condition;
    }
}
