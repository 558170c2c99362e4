using Quarl;

namespace Vuvuzod.Services;

/// <summary>
/// Where screenshots go. On a device whose data folder lies in the app's part of shared storage
/// (".../Android/data/ID/files"), four levels above it, in "Pictures/Game", as a phone's gallery expects; on
/// the desktop, "Game" in the user's pictures folder.
/// </summary>
public static class GalleryFolders
{
    public const string GameFolder = "Game";

    /// <summary>The gallery folder for the current data folder.</summary>
    public static string Default()
    {
        var data = Path.GetFullPath(AppInfo.DataFolder);
        if (IsDeviceDataFolder(data)) return PicturesAbove(data);
        return Path.Combine(UserPictures(), GameFolder);
    }

    /// <summary>The user's pictures folder: $XDG_PICTURES_DIR when it names one, else the desktop's user folders setting, else ~/Pictures.</summary>
    public static string UserPictures()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures") : pictures;
    }

    /// <summary>Whether a path has the layout of an app's data folder in a phone's shared storage.</summary>
    public static bool IsDeviceDataFolder(string path) =>
        path.Replace('\\', '/').Contains("/Android/data/", StringComparison.Ordinal);

    /// <summary>
    /// "Pictures/Game" under the fourth folder above <paramref name="persistentDataPath"/>. A shorter path
    /// stops at its root instead of walking past it.
    /// </summary>
    public static string PicturesAbove(string persistentDataPath)
    {
        var dir = new DirectoryInfo(Path.GetFullPath(persistentDataPath));
        for (int i = 0; i < 4 && dir.Parent is not null; i++) dir = dir.Parent;
        return Path.Combine(dir.FullName, "Pictures", GameFolder);
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies inside it, after resolving "." and "..".</summary>
    public static bool IsInside(string path, string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>A name that is one plain file name: no folder parts, not "." or "..", nothing unprintable.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Any(char.IsControl);
}
