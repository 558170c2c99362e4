namespace Vuvuzod.Shell;

/// <summary>
/// Joins names read from files (script bundle lists, update lists) to the data folder and refuses any
/// that would land outside it: rooted paths, "..", drive letters.
/// </summary>
public static class DataFolderPaths
{
    /// <summary>
    /// The full path of <paramref name="relativeName"/> under <paramref name="dataFolder"/>, or false when
    /// the name is empty or leaves the folder.
    /// </summary>
    public static bool TryResolve(string dataFolder, string relativeName, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(relativeName) || string.IsNullOrEmpty(dataFolder)) return false;
        string name = relativeName.Trim().Replace('\\', '/');
        if (name.IndexOf('\0') >= 0 || Path.IsPathRooted(name) || name.Contains(':')) return false;
        foreach (var part in name.Split('/'))
            if (part == "..") return false;
        string root = Path.GetFullPath(dataFolder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return false;
        fullPath = full;
        return true;
    }
}
