using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>Progress of a resource operation: (progress 0 to 1, bytes per second, message, error code string).</summary>
public delegate void ResFileProgressCallback(float progress, float speed, string? msg, string? errorMsg);

/// <summary>
/// Keeps the data folder's resource files in step with the application package and the update
/// server: extraction, update check and download, recovery. One operation runs at a time; its
/// per-file work goes through a task runner with a bounded number of files in flight.
/// </summary>
public sealed partial class ZNLResFileManager : Manager
{
    public const string Tag = "ZNLResFileManager";

    public const int CHECK_EXTRACT_ERR_BUSY = 1000;
    public const int CHECK_EXTRACT_ERR_MISSING_APP_FILE_LIST = 1001;
    public const int RECOVER_ERR_MISSING_APP_FILE_LIST = 1001;
    public const int EXTRACT_ERR_BUSY = 1100;
    public const int EXTRACT_ERR_EXTRACT_EXCEPTION = 1101;
    public const int CHECK_UPDATE_ERR_BUSY = 2000;
    public const int CHECK_UPDATE_ERR_MISSING_REMOTE_FILE_LIST_URL = 2001;
    public const int CHECK_UPDATE_ERR_DOWNLOAD_REMOTE_FILE_LIST_FAILED = 2002;
    public const int CHECK_UPDATE_ERR_CREATE_REMOTE_FILE_LIST_FAILED = 2003;
    public const int CHECK_UPDATE_ERR_BAD_REMOTE_FILE_LIST_FAILED = 2004;
    public const int DOWNLOAD_ERR_BUSY = 2100;
    public const int DOWNLOAD_ERR_MISSING_BASE_URL = 2101;
    public const int DOWNLOAD_ERR_MISSING_REMOTE_FILE_LIST = 2102;
    public const int DOWNLOAD_ERR_DOWNLOAD_FILE_EXCEPTION = 2103;
    public const int DOWNLOAD_ERR_CREATE_TEMP_DIR_FAILED = 2104;
    public const int DOWNLOAD_ERR_COPY_FILE_FAILED = 2105;
    public const int RECOVER_ERR_BUSY = 2200;
    public const int RECOVER_ERR_CREATE_TEMP_DIR_FAILED = 2201;
    public const int RECOVER_ERR_CACHE_RES_EXCEPTION = 2202;
    public const int RECOVER_ERR_STORE_REVIEW = 2203;

    internal const int MaxExtractTaskCount = 5;
    internal const int MaxRecoverCacheResTaskCount = 5;
    internal const int MaxDownloadTaskCount = 5;

    private ZNLResFileList? m_appContentList;
    private ZNLResFileList? m_dataPathList;
    // The two local lists as the manager's start reads them, on a worker, until the main thread first needs them.
    private Task<LocalLists>? m_localListsRead;
    private ZNLResFileList? m_resFileListRemote;
    private readonly List<FileOpTask> m_activeTaskList = new();
    private readonly Queue<FileOpTask> m_taskWaitQueue = new();
    private readonly List<object?> m_facadeMessage = new();
    private ResFileInfo[]? m_newResFilesToBeExtracted;
    private ResFileInfo[]? m_newResFilesToBeDownloaded;
    private ZNLBaseException? m_errorException;
    private string? m_errorMessage;
    private string? m_progressMessage;
    private float m_progress = -1;
    private FileOp m_currentOp;
    private ResFileProgressCallback? m_progressCallback;
    private string m_tempDataPathRoot = string.Empty;

    /// <summary>Whether progress reports are also sent as facade messages.</summary>
    public bool EnableSendFacadeMessage { get; set; }

    /// <summary>
    /// Raised with each progress message ("LocalExtract", "UpdateDownload") and its reused payload list
    /// just before the facade sends it; a listener reads the list during the call and keeps no reference.
    /// </summary>
    public event Action<string, List<object?>>? FacadeMessageSent;

    public string? ErrorMessage => m_errorMessage;
    public string? ProgressMessage => m_progressMessage;
    public float Progress => m_progress;
    public FileOp CurrentOp => m_currentOp;
    public ZNLBaseException? ErrorException => m_errorException;
    public bool IsBusy => m_currentOp != FileOp.None;
    public bool IsCheckingExtract => m_currentOp == FileOp.CheckExtract;
    public bool IsExtracting => m_currentOp == FileOp.Extract;
    public bool IsCheckingUpdate => m_currentOp == FileOp.CheckUpdate;
    public bool IsDownloading => m_currentOp == FileOp.Download;
    public bool IsRecovering => m_currentOp == FileOp.Recover;

    public string LocalResVersionInApp => ZNLResFileList.VersionText(AppContentList?.Version);
    public string LocalResVersion => AppConst.IsAppAudit ? LocalResVersionInApp : ZNLResFileList.VersionText(DataPathList?.Version);
    public string RemoteResVersion => ZNLResFileList.VersionText(m_resFileListRemote?.Version);

    public int TotalFilesToBeExtracted => m_newResFilesToBeExtracted?.Length ?? 0;
    public int TotalFilesToBeDownloaded => m_newResFilesToBeDownloaded?.Length ?? 0;
    /// <summary>The low 32 bits of the byte total; <see cref="TotalBytesToBeExtractedLong"/> holds all of it.</summary>
    public int TotalBytesToBeExtracted => unchecked((int)TotalBytesToBeExtractedLong);
    public int TotalBytesToBeDownloaded => unchecked((int)TotalBytesToBeDownloadedLong);
    /// <summary>The whole byte total, also past 2 GiB.</summary>
    public long TotalBytesToBeExtractedLong => SumLengths(m_newResFilesToBeExtracted);
    public long TotalBytesToBeDownloadedLong => SumLengths(m_newResFilesToBeDownloaded);

    internal string TempDataPathRoot => m_tempDataPathRoot;

    private static long SumLengths(ResFileInfo[]? infos)
    {
        if (infos is null) return 0;
        ulong sum = 0;
        foreach (var i in infos) sum += i.length;
        return sum > long.MaxValue ? long.MaxValue : (long)sum;
    }

    protected override void Awake() => Init();

    /// <summary>Stops any operation, finishes an update that a stopped process left half-done, and reads both local lists.</summary>
    public void Init()
    {
        SetupCurrentOp(FileOp.None, null);
        m_currentOp = FileOp.None;
        m_progress = -1;
        m_tempDataPathRoot = Util.Slashes(Path.Combine(ClientFolders.Data.PathWithSlash, AppConst.UpdateTempDir));
        if (!AppConst.IsAppAudit) RepairInterruptedWork();
        // Two lists of a few thousand lines take a few milliseconds: read on a worker, they overlap whatever the
        // caller does next (an update check's request goes out meanwhile and waits for them on its own thread).
        m_localListsRead = Task.Run(() => new LocalLists(ReadList(ZNLResFileList.FetchFileListInAppContent), ReadList(ZNLResFileList.FetchFileListInDataPath)));
    }

    private sealed record LocalLists(ZNLResFileList? InAppContent, ZNLResFileList? InDataPath);

    private ZNLResFileList? AppContentList
    {
        get
        {
            TakeLocalLists();
            return m_appContentList;
        }
    }

    private ZNLResFileList? DataPathList
    {
        get
        {
            TakeLocalLists();
            return m_dataPathList;
        }
        set
        {
            TakeLocalLists();
            m_dataPathList = value;
        }
    }

    /// <summary>Main thread: the lists the start read, waited for when they are not read yet.</summary>
    private void TakeLocalLists()
    {
        if (m_localListsRead is not { } reading) return;
        m_localListsRead = null;
        (m_appContentList, m_dataPathList) = reading.GetAwaiter().GetResult();
        if (m_appContentList is null) ZNLUtil.LogError(Tag, "Res file list in app content : Not found!");
    }

    // The lists are taken at the first frame at the latest, so a missing package list is logged then even when nothing asks.
    protected override void Update()
    {
        if (m_localListsRead is { IsCompleted: true }) TakeLocalLists();
    }

    private static ZNLResFileList? ReadList(Func<ZNLResFileList?> fetch)
    {
        try
        {
            return fetch();
        }
        catch (Exception e) when (e is FormatException or OverflowException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void SetupCurrentOp(FileOp op, ResFileProgressCallback? progressCallback)
    {
        m_currentOp = op;
        m_errorMessage = null;
        m_progressMessage = null;
        m_errorException = null;
        m_progressCallback = progressCallback;
        StopAllActiveTasks();
        m_taskWaitQueue.Clear();
        SetProgressAndSpeed(0, 0, op, null);
        StopAllTasks();
    }

    private void StopAllActiveTasks()
    {
        m_pipeline?.Stop();
        foreach (var task in m_activeTaskList) task.StopWork();
        m_activeTaskList.Clear();
    }

    // Work in flight ends with the manager; the next manager of the same data folder must find its files let go.
    protected override void OnDestroy() => StopPipelineAndWait();

    private void SetErrorMessage(int errorCode, Exception? exception, string? errorMessage)
    {
        var error = new ZNLBaseException(errorCode, 0, errorMessage, exception);
        m_errorException = error;
        var text = error.ToString();
        if (!string.IsNullOrEmpty(text)) ZNLUtil.LogError(Tag, text);
        m_errorMessage = error.ErrorCodeString;
    }

    private void SetErrorFormatMessage(int errorCode, Exception? exception, string errorFormat, params object?[] args) =>
        SetErrorMessage(errorCode, exception, string.IsNullOrEmpty(errorFormat) ? errorFormat : string.Format(errorFormat, args));

    private void SetProgressMessage(string? message) => m_progressMessage = message;

    private void SetProgressFormatMessage(string format, params object?[] args) => m_progressMessage = string.Format(format, args);

    private void SetProgressAndSpeed(float progress, float speed, FileOp op, ResFileProgressCallback? progressCallback)
    {
        m_progress = progress;
        // A listener's failure is logged and goes no further: thrown into the task runner it would end
        // the runner early, and the operation would go on as if every file were done.
        try
        {
            (progressCallback ?? m_progressCallback)?.Invoke(progress, speed, m_progressMessage, m_errorMessage);
        }
        catch (Exception e)
        {
            ZNLUtil.LogError(Tag, "Progress callback failed: " + e.Message);
        }
        if (op == FileOp.None || !EnableSendFacadeMessage) return;
        string? name = op switch
        {
            FileOp.Download => "UpdateDownload",
            FileOp.Extract => "LocalExtract",
            _ => null,
        };
        if (name is null) return;
        m_facadeMessage.Clear();
        m_facadeMessage.Add(progress);
        m_facadeMessage.Add(speed);
        m_facadeMessage.Add(m_progressMessage);
        m_facadeMessage.Add(m_errorMessage);
        m_facadeMessage.Add(m_errorException);
        try
        {
            FacadeMessageSent?.Invoke(name, m_facadeMessage);
            facade.SendMessageCommand(name, m_facadeMessage);
        }
        catch (Exception e)
        {
            ZNLUtil.LogError(Tag, name + " message failed: " + e.Message);
        }
    }

    /// <summary>Wraps a Lua progress function: called with the four values, released after the final report (progress 1 or an error).</summary>
    internal static ResFileProgressCallback? WrapLua(LuaFunction? func)
    {
        if (func is null) return null;
        var held = func;
        return (progress, speed, msg, errorMsg) =>
        {
            var f = held;
            if (f is null) return;
            bool last = progress >= 1f || !string.IsNullOrEmpty(errorMsg);
            if (last) held = null;
            try
            {
                if (!f.IsReleased) f.Call(progress, speed, msg, errorMsg);
            }
            finally
            {
                if (last) f.Release();
            }
        };
    }
}
