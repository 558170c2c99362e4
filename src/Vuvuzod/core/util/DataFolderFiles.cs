/*
 * Serves named files from two roots. Package reads log a failure and return what they have, while
 * data folder names go through InsideDataFolder, which turns a name into a full path or null.
 * Reads and deletes reach it by way of DataFilePath, which also requires the folder to exist;
 * saves call it directly and then create the folder. TryCreateDataDirectory does its own check and
 * reports through an error code and message.
 */
using Quarl;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>
/// Reading and writing files by name in the client's data folder (names from Lua never lead out of it),
/// and reading the application package.
/// </summary>
internal static class DataFolderFiles
{
    private static DataFolder DataFolder => ClientFolders.Data;

    // ---- reading ----

    public static string? GetFileTextInAppContent(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var path = Path.Combine(ClientFolders.Package.PathWithSlash, fileName);
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
            // Thrown only to reach the log line below, which thus covers missing and empty files
            // alike. The caller gets null for a missing file and an empty string for an empty one.
            if (string.IsNullOrEmpty(text)) throw new IOException("Empty file!");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogErrorFormat(LogTag, "Failed to extract file {0} text from app content {1}: {2}", fileName, path, e.Message);
        }
        return text;
    }

    public static byte[]? GetFileDataInAppContent(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var path = Path.Combine(ClientFolders.Package.PathWithSlash, fileName);
        byte[]? data = null;
        try
        {
            if (File.Exists(path)) data = File.ReadAllBytes(path);
            // As with text, a missing file gives null and an empty one an empty array, both
            // logged.
            if (data is null || data.Length == 0) throw new IOException("Empty file!");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogErrorFormat(LogTag, "Failed to extract file {0} data from app content: {1}", fileName, e.Message);
        }
        return data;
    }

    public static string? GetFileTextInDataPath(string? fileName)
    {
        var path = DataFilePath(fileName);
        // A missing file is an ordinary null without a log line, but a read error such as a locked
        // file is thrown to the caller.
        return path is not null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public static byte[]? GetFileDataInDataPath(string? fileName)
    {
        var path = DataFilePath(fileName);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Null stands for an empty name, a missing data folder or a refused name; callers treat the
    /// three alike as no file.
    /// </summary>
    private static string? DataFilePath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (!DataFolder.Exists) return null;
        return InsideDataFolder(fileName);
    }

    /// <summary>
    /// The normalised full path of a file name below the data folder, or null (with an error line) when
    /// the name leads out of it: the names come from Lua, and "../" must not reach other files.
    /// </summary>
    private static string? InsideDataFolder(string fileName)
    {
        var folder = DataFolder;
        string? full;
        try
        {
            full = folder.Resolve(fileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            LogErrorFormat(LogTag, "Bad data folder file name {0}: {1}", fileName, e.Message);
            return null;
        }
        // Resolve signals an outside name with null and a malformed one with an exception; both
        // are logged and become null here.
        if (full is not null) return full;
        LogErrorFormat(LogTag, "File name {0} leads out of the data folder {1}", fileName, folder.PathWithSlash);
        return null;
    }

    // ---- writing ----

    public static void SaveTextToDataPath(string? fileName, string? text)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        var path = InsideDataFolder(fileName);
        if (path is null) return;
        // Created only after the name is accepted, so a refused name leaves the disk untouched.
        // The write below makes no subfolders: for "a/b.txt" the folder a must exist already,
        // which TryCreateDataDirectory can see to.
        DataFolder.Create();
        File.WriteAllText(path, text ?? "");
    }

    public static void SaveDataToDataPath(string? fileName, byte[]? data)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        var path = InsideDataFolder(fileName);
        if (path is null) return;
        DataFolder.Create();
        // Null data writes an empty file and replaces what was there, as null text does above.
        File.WriteAllBytes(path, data ?? []);
    }

    public static void DeleteFileInDataPath(string? fileName)
    {
        var path = DataFilePath(fileName);
        if (path is not null && File.Exists(path)) File.Delete(path);
    }

    /// <summary>
    /// Returns 0 when the directory exists at the end, whether new or not. The message is written
    /// only on failure, so on success the caller's text stays as it was.
    /// </summary>
    public static int TryCreateDataDirectory(string? path, ref string? message)
    {
        if (string.IsNullOrEmpty(path))
        {
            message = "Empty path";
            return CREATE_DATA_DIR_ERR_BAD_PATH;
        }
        var dataFolder = DataFolder.PathWithSlash;
        var full = path.Replace('\\', '/');
        // A path without a leading slash is taken as relative to the data folder.
        if (!full.StartsWith('/')) full = dataFolder + full;
        string normalised;
        bool inside;
        try
        {
            // Dot segments must be collapsed before the containment test. With a data folder of
            // /data/, "logs/../../etc" becomes "/data/logs/../../etc", then "/etc", and is
            // refused, though the raw text starts with the folder.
            normalised = Path.GetFullPath(full).Replace('\\', '/');
            inside = DataFolder.Contains(normalised);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            message = string.Format("Failed to create data directory on {0}: {1}", full, e.Message);
            return CREATE_DATA_DIR_ERR_SYSTEM;
        }
        if (!inside)
        {
            message = "Can only create data directory under " + dataFolder;
            return CREATE_DATA_DIR_ERR_BAD_PARENT;
        }
        try
        {
            if (!Directory.Exists(normalised)) Directory.CreateDirectory(normalised);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = string.Format("Failed to create data directory on {0}: {1}", normalised, e.Message);
            return CREATE_DATA_DIR_ERR_SYSTEM;
        }
        return 0;
    }
}
