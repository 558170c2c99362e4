using Quarl;

namespace Vuvuzod.Shell;

/// <summary>
/// The stricter rule for names read from files (script bundle lists, update lists): on top of the
/// folder's own containment check, a rooted name, any ".." part and a drive letter are refused outright,
/// even where they would resolve inside the folder.
/// </summary>
public static class DataFolderPaths
{
    /// <summary>
    /// The full path of <paramref name="relativeName"/> under <paramref name="folder"/>, or false when the
    /// name is empty or is not a plain relative name inside the folder.
    /// </summary>
    public static bool TryResolve(DataFolder folder, string relativeName, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(relativeName)) return false;
        string name = relativeName.Trim().Replace('\\', '/');
        if (name.IndexOf('\0') >= 0 || Path.IsPathRooted(name) || name.Contains(':')) return false;
        foreach (var part in name.Split('/'))
            if (part == "..") return false;
        if (folder.Resolve(name) is not { } full) return false;
        fullPath = full;
        return true;
    }
}
