using Quarl;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const int COPY_FILE_ERR_UNAUTHORIZED_ACCESS = 8000;
    public const int COPY_FILE_ERR_BAD_PATH = 8001;
    public const int COPY_FILE_ERR_TOO_LONG_PATH = 8002;
    public const int COPY_FILE_ERR_BAD_DIR = 8003;
    public const int COPY_FILE_ERR_MISSING_SRC_FILE = 8004;
    public const int COPY_FILE_ERR_BAD_FILE_FORMAT = 8005;
    public const int COPY_FILE_ERR_BAD_IO = 8006;
    public const int ASYNC_COPY_FILE_ERR_FAILED_REQUEST = 8100;
    public const int CREATE_DATA_DIR_ERR_BAD_PATH = 8200;
    public const int CREATE_DATA_DIR_ERR_BAD_PARENT = 8201;
    public const int CREATE_DATA_DIR_ERR_SYSTEM = 8202;

    private static DataFolder DataFolder => ClientFolders.Data;

    // ---- reading ----

    /// <summary>A text file of the application content; logged and returned as it came when it is empty or missing.</summary>
    public static string? GetFileTextInAppContent(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var path = Path.Combine(ClientFolders.Package.PathWithSlash, fileName);
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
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
        return path is not null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public static byte[]? GetFileDataInDataPath(string? fileName)
    {
        var path = DataFilePath(fileName);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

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
        DataFolder.Create();
        File.WriteAllText(path, text ?? "");
    }

    public static void SaveDataToDataPath(string? fileName, byte[]? data)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        var path = InsideDataFolder(fileName);
        if (path is null) return;
        DataFolder.Create();
        File.WriteAllBytes(path, data ?? []);
    }

    public static void DeleteFileInDataPath(string? fileName)
    {
        var path = DataFilePath(fileName);
        if (path is not null && File.Exists(path)) File.Delete(path);
    }

    /// <summary>
    /// Creates a directory under the data folder (a relative path is taken from there). The path is
    /// normalised before the containment test, so "a/../../x" cannot leave the data folder.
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
        if (!full.StartsWith('/')) full = dataFolder + full;
        string normalised;
        string root;
        try
        {
            normalised = Path.GetFullPath(full).Replace('\\', '/');
            root = Path.GetFullPath(dataFolder).Replace('\\', '/');
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            message = string.Format("Failed to create data directory on {0}: {1}", full, e.Message);
            return CREATE_DATA_DIR_ERR_SYSTEM;
        }
        if (!root.EndsWith('/')) root += "/";
        if (!(normalised + "/").StartsWith(root, StringComparison.Ordinal))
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

    // ---- copying ----

    /// <summary>
    /// Copies a file over the target and returns the failure's text (null on success) with its code.
    /// With <paramref name="removeSrcFile"/> the source is moved: it is deleted only after a copy that
    /// succeeded onto another file, so a failed copy, or a copy onto itself, never loses the only copy.
    /// </summary>
    public static string? CopyFile(string? srcPath, string? targetPath, bool removeSrcFile, out int errorCode)
    {
        errorCode = 0;
        string? error = null;
        bool sameFile = false;
        try
        {
            sameFile = SamePath(srcPath!, targetPath!);
            if (!sameFile) File.Copy(srcPath!, targetPath!, true);
            else if (!File.Exists(srcPath)) throw new FileNotFoundException("Could not find file '" + srcPath + "'.", srcPath);
        }
        catch (UnauthorizedAccessException e) { errorCode = COPY_FILE_ERR_UNAUTHORIZED_ACCESS; error = e.ToString(); }
        catch (PathTooLongException e) { errorCode = COPY_FILE_ERR_TOO_LONG_PATH; error = e.ToString(); }
        catch (ArgumentException e) { errorCode = COPY_FILE_ERR_BAD_PATH; error = e.ToString(); }
        catch (DirectoryNotFoundException e) { errorCode = COPY_FILE_ERR_BAD_DIR; error = e.ToString(); }
        catch (FileNotFoundException e) { errorCode = COPY_FILE_ERR_MISSING_SRC_FILE; error = e.ToString(); }
        catch (IOException e) { errorCode = COPY_FILE_ERR_BAD_IO; error = e.ToString(); }
        if (removeSrcFile && error is null && !sameFile && File.Exists(srcPath)) File.Delete(srcPath!);
        return error;
    }

    private static bool SamePath(string a, string b)
    {
        ArgumentException.ThrowIfNullOrEmpty(a);
        ArgumentException.ThrowIfNullOrEmpty(b);
        return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>Copies a file, creating the target's folder; the source stays. A failure is logged and returned as text.</summary>
    public static string? CopyFile(string? srcPath, string? targetPath)
    {
        if (string.IsNullOrEmpty(srcPath)) return "Failed to copy file. Input file path is null.";
        string? error;
        try
        {
            var dir = string.IsNullOrEmpty(targetPath) ? null : Path.GetDirectoryName(targetPath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            error = CopyFile(srcPath, targetPath, false, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.ToString();
        }
        if (!string.IsNullOrEmpty(error)) LogErrorFormat(LogTag, "Failed to copy file {0} to path {1}: {2}", srcPath, targetPath, error);
        return error;
    }

    public static string? CopyFileFromAppContentToPath(string? fileName, string? targetPath)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        return CopyFile(Path.Combine(ClientFolders.Package.PathWithSlash, fileName), targetPath);
    }

    /// <summary>The application content as a URL: the package folder on the desktop, which takes the Android branch's plain-folder form.</summary>
    public static string StreamingAppContentPath => "file://" + ClientFolders.Package.Path;

    // ---- digests ----

    public static string SHA1File(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return ToHexString(System.Security.Cryptography.SHA1.HashData(stream));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("shaFile() fail, error:" + e.Message, e);
        }
    }

    public static string ToHexString(byte[]? data) => data is null ? "" : Convert.ToHexStringLower(data);
}
