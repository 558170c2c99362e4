/*
 * Copies files synchronously and reports failure as text, with null for success. The CopyFile
 * overload with an error code does the copy and maps each exception type to a code; the shorter
 * one creates the target folder first, drops the code and logs the error, and the package copy
 * builds on it. The digest helpers are separate and throw on failure instead.
 */
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>File copies with coded failures, and file digests.</summary>
internal static class FileCopies
{
    public static string? CopyFile(string? srcPath, string? targetPath, bool removeSrcFile, out int errorCode)
    {
        errorCode = 0;
        string? error = null;
        bool sameFile = false;
        try
        {
            // Copying a file onto itself would fail, and removing the source afterwards would
            // delete the only copy, so that case is a success without a copy, provided that the
            // file exists. Null or empty paths throw in SamePath and end as
            // COPY_FILE_ERR_BAD_PATH.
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
        // Runs outside the try, so a failed delete is thrown to the caller and not turned into a
        // code.
        if (removeSrcFile && error is null && !sameFile && File.Exists(srcPath)) File.Delete(srcPath!);
        return error;
    }

    private static bool SamePath(string a, string b)
    {
        ArgumentException.ThrowIfNullOrEmpty(a);
        ArgumentException.ThrowIfNullOrEmpty(b);
        // Full paths are compared, so "a/../b.txt" and "b.txt" count as the same file; letter case
        // is ignored only on Windows.
        return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    public static string? CopyFile(string? srcPath, string? targetPath)
    {
        if (string.IsNullOrEmpty(srcPath)) return "Failed to copy file. Input file path is null.";
        string? error;
        try
        {
            // A missing target is left for the inner CopyFile to report as a bad path.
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
        // An empty name copies nothing and returns null, which is also the value for success.
        if (string.IsNullOrEmpty(fileName)) return null;
        return CopyFile(Path.Combine(ClientFolders.Package.PathWithSlash, fileName), targetPath);
    }

    public static string StreamingAppContentPath => "file://" + ClientFolders.Package.Path;

    // digests

    public static string SHA1File(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            // Hashes from the stream, so a large file is not loaded whole. The 20 byte digest
            // becomes 40 lower-case digits.
            return ToHexString(System.Security.Cryptography.SHA1.HashData(stream));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("shaFile() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// Two digits per byte with leading zeros kept: the bytes 10 and 255 give "0aff".
    /// </summary>
    public static string ToHexString(byte[]? data) => data is null ? "" : Convert.ToHexStringLower(data);
}
