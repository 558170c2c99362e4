using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The file services the resource operations stand on: reading the package and the data folder,
/// writing below the data folder only, copies with coded failures, and the package copy that goes
/// through the engine's request so it works wherever the package lives. Every write lands in a
/// temporary sibling first and is renamed into place, so a copy that is stopped half-way never
/// leaves a truncated file under the real name.
/// </summary>
internal static class ResFileIO
{
    public const int COPY_FILE_ERR_UNAUTHORIZED_ACCESS = 8000;
    public const int COPY_FILE_ERR_BAD_PATH = 8001;
    public const int COPY_FILE_ERR_TOO_LONG_PATH = 8002;
    public const int COPY_FILE_ERR_BAD_DIR = 8003;
    public const int COPY_FILE_ERR_MISSING_SRC_FILE = 8004;
    public const int COPY_FILE_ERR_BAD_IO = 8006;
    public const int ASYNC_COPY_FILE_ERR_FAILED_REQUEST = 8100;
    public const int CREATE_DATA_DIR_ERR_BAD_PATH = 8200;
    public const int CREATE_DATA_DIR_ERR_BAD_PARENT = 8201;
    public const int CREATE_DATA_DIR_ERR_SYSTEM = 8202;

    /// <summary>Suffix of a file being written; such a file is never read as a resource.</summary>
    public const string PartSuffix = PartFiles.Suffix;

    public static string? GetFileTextInAppContent(string name)
    {
        var path = ClientFolders.Package.Resolve(name);
        return path is not null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public static string? GetFileTextInDataPath(string name)
    {
        var path = ClientFolders.Data.Resolve(name);
        return path is not null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> below the data folder, or null when it would lie
    /// outside it (a rooted name, "..", or anything that resolves elsewhere).
    /// </summary>
    public static string? DataFile(string relative)
    {
        if (!ZNLResFileList.IsSafeRelativeName(relative)) return null;
        return ClientFolders.Data.Resolve(relative);
    }

    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? Inside(string root, string relative)
    {
        // One folder object per root, so the root's own place is looked up once and not for every name
        // (an update asks for a thousand names below the same two roots). Few roots are ever in use.
        if (!s_roots.TryGetValue(root, out var folder))
        {
            if (s_roots.Count >= MaxKeptRoots) s_roots.Clear();
            folder = s_roots.GetOrAdd(root, DataFolder.At);
        }
        return folder.Resolve(relative);
    }

    private const int MaxKeptRoots = 16;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, DataFolder> s_roots = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes text below the data folder through a temporary file, replacing the old one in one rename. The disk is
    /// not forced: the rename already makes a stopped process leave the old text or the new, and forcing it here
    /// wrote out everything the operation had written before (200 MB after a full extraction) inside one frame.
    /// </summary>
    public static void SaveTextToDataPath(string name, string text)
    {
        var (part, path) = WriteDataPart(name, text, PartSuffix);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>
    /// Writes <paramref name="text"/> to a file beside the data folder's file <paramref name="name"/>, named as it
    /// with <paramref name="suffix"/> added, for a rename into its place; gives the part's path and the file's.
    /// </summary>
    internal static (string Part, string Path) WriteDataPart(string name, string text, string suffix)
    {
        var path = DataFile(name) ?? throw new ArgumentException("Not a data folder file: " + name, nameof(name));
        if (InPackage(path)) throw new UnauthorizedAccessException("The application package is read-only: " + name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var part = path + suffix;
        using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
        }
        return (part, path);
    }

    /// <summary>Makes a folder below the data folder; false with a code (8200 to 8202) and a text otherwise.</summary>
    public static bool TryCreateDataDirectory(string path, out int code, out string? text)
    {
        code = 0;
        text = null;
        if (string.IsNullOrEmpty(path))
        {
            code = CREATE_DATA_DIR_ERR_BAD_PATH;
            text = "Empty path";
            return false;
        }
        var dataRoot = ClientFolders.Data.PathWithSlash;
        var full = Path.IsPathRooted(path) ? Path.GetFullPath(path) : ClientFolders.Data.Resolve(path);
        if (full is null || !ClientFolders.Data.Contains(full))
        {
            code = CREATE_DATA_DIR_ERR_BAD_PARENT;
            text = "Can only create data directory under " + dataRoot;
            return false;
        }
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            code = CREATE_DATA_DIR_ERR_SYSTEM;
            text = string.Format("Failed to create data directory on {0}: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>Copies a file (replacing the target through a temporary sibling); 0 on success, else a copy code and text.</summary>
    public static int CopyFile(string source, string target, out string? errorText)
    {
        errorText = null;
        string? part = null;
        try
        {
            if (string.IsNullOrEmpty(source) || string.IsNullOrEmpty(target)) throw new ArgumentException("Empty path");
            if (!File.Exists(source)) throw new FileNotFoundException("Missing source file " + source, source);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            part = target + PartSuffix;
            File.Copy(source, part, overwrite: true);
            File.Move(part, target, overwrite: true);
            return 0;
        }
        catch (Exception e) when (CopyCode(e) is var code && code != 0)
        {
            if (part is not null) TryDelete(part);
            errorText = e.Message;
            return code;
        }
    }

    /// <summary>The copy code of a failure, in the order access, bad path, too long, missing folder, missing source, other I/O; 0 for other kinds.</summary>
    public static int CopyCode(Exception e) => e switch
    {
        UnauthorizedAccessException => COPY_FILE_ERR_UNAUTHORIZED_ACCESS,
        ArgumentException or NotSupportedException => COPY_FILE_ERR_BAD_PATH,
        PathTooLongException => COPY_FILE_ERR_TOO_LONG_PATH,
        DirectoryNotFoundException => COPY_FILE_ERR_BAD_DIR,
        FileNotFoundException => COPY_FILE_ERR_MISSING_SRC_FILE,
        IOException => COPY_FILE_ERR_BAD_IO,
        _ => 0,
    };

    /// <summary>
    /// Whether <paramref name="path"/> lies in the application package. In store-review mode the data folder
    /// is the package itself, and nothing may write to or delete from it.
    /// </summary>
    public static bool InPackage(string path) => ClientFolders.Package.Contains(path);

    public static void TryDelete(string path)
    {
        if (InPackage(path)) return;
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Copies <paramref name="sourceUrl"/> (a file:// location or the package) into <paramref name="target"/>
    /// through the engine's request, entirely off the main thread; <paramref name="task"/> (when given) follows
    /// the transfer. Null on success, else an error 8100. Stopped or failed half-way, it leaves the target as it was.
    /// </summary>
    public static async Task<ZNLBaseException?> CopyThroughRequestAsync(string sourceUrl, string target, FileOpTask? task, CancellationToken ct)
    {
        var part = target + PartSuffix;
        FileDownloadHandler handler;
        try
        {
            handler = new FileDownloadHandler(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return CopyError(sourceUrl, target, 0, e.Message);
        }
        using var request = new HttpRequest("GET", sourceUrl) { DownloadHandler = handler, StallTimeoutSeconds = 0 };
        HttpOutcome outcome;
        try
        {
            request.Send();
            task?.BeginTransfer(request);
            using (ct.Register(request.Abort)) outcome = await request.TransferEnded.ConfigureAwait(false);
        }
        finally
        {
            task?.EndTransfer();
            handler.Dispose();
        }
        if (!outcome.IsSuccess || ct.IsCancellationRequested)
        {
            TryDelete(part);
            return CopyError(sourceUrl, target, (int)outcome.ResponseCode, outcome.Error ?? "stopped");
        }
        try
        {
            File.Move(part, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(part);
            return CopyError(sourceUrl, target, 0, e.Message);
        }
    }

    private static ZNLBaseException CopyError(string sourceUrl, string target, int code, string? text) =>
        new(ASYNC_COPY_FILE_ERR_FAILED_REQUEST, code, string.Format("Async copy file from {0} to {1} error: {2}", sourceUrl, target, text));

    /// <summary>The file:// location of a local path.</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;
}
