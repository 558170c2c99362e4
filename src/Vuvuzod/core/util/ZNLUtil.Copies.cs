namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    /// <summary>
    /// Copies a file over the target and returns the failure's text (null on success) with its code.
    /// With <paramref name="removeSrcFile"/> the source is moved: it is deleted only after a copy that
    /// succeeded onto another file, so a failed copy, or a copy onto itself, never loses the only copy.
    /// </summary>
    public static string? CopyFile(string? srcPath, string? targetPath, bool removeSrcFile, out int errorCode) => FileCopies.CopyFile(srcPath, targetPath, removeSrcFile, out errorCode);

    /// <summary>Copies a file, creating the target's folder; the source stays. A failure is logged and returned as text.</summary>
    public static string? CopyFile(string? srcPath, string? targetPath) => FileCopies.CopyFile(srcPath, targetPath);
    public static string? CopyFileFromAppContentToPath(string? fileName, string? targetPath) => FileCopies.CopyFileFromAppContentToPath(fileName, targetPath);

    /// <summary>The application content as a URL: the package folder on the desktop, which takes the Android branch's plain-folder form.</summary>
    public static string StreamingAppContentPath => FileCopies.StreamingAppContentPath;
    public static string SHA1File(string path) => FileCopies.SHA1File(path);
    public static string ToHexString(byte[]? data) => FileCopies.ToHexString(data);
}
