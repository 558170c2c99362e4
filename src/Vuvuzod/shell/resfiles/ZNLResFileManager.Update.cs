using System.Collections;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class ZNLResFileManager
{
    private const int MaxReDownloads = 3;

    /// <summary>Fetches the update server's list and finds the files that are new or changed.</summary>
    public void CheckUpdate(string? resFileListUrl, ResFileProgressCallback? progressCallback)
    {
        if (IsBusy)
        {
            SetErrorFormatMessage(CHECK_UPDATE_ERR_BUSY, null, "Check update error. Busy! {0}", m_currentOp);
            SetProgressAndSpeed(0, 0, FileOp.CheckUpdate, progressCallback);
            return;
        }
        SetupCurrentOp(FileOp.CheckUpdate, progressCallback);
        if (string.IsNullOrEmpty(resFileListUrl))
        {
            m_currentOp = FileOp.None;
            SetErrorMessage(CHECK_UPDATE_ERR_MISSING_REMOTE_FILE_LIST_URL, null, "CheckUpdate Error. Missing resFileListUrl");
            SetProgressAndSpeed(m_progress, 0, FileOp.CheckUpdate, null);
            return;
        }
        StartTask(CheckUpdateRoutine(resFileListUrl));
    }

    public void CheckUpdate(string? resFileListUrl, LuaFunction? progressCallback) => CheckUpdate(resFileListUrl, WrapLua(progressCallback));

    private IEnumerator CheckUpdateRoutine(string url)
    {
        var request = new HttpRequest("GET", url) { TimeoutSeconds = NetworkManager.TimeOut };
        try
        {
            yield return request.Send();
            if (!request.IsSuccess)
            {
                var inner = new ZNLBaseException((int)request.ResponseCode, request.Error);
                SetErrorFormatMessage(CHECK_UPDATE_ERR_DOWNLOAD_REMOTE_FILE_LIST_FAILED, inner,
                    "CheckUpdate Error. Failed to download res file list from {0}: ({1}){2}", url, request.ResponseCode, request.Error);
            }
            else
            {
                ZNLResFileList? list;
                try
                {
                    list = ZNLResFileList.CreateFromText(request.ResponseText);
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    list = null;
                }
                m_resFileListRemote = list;
                if (list is null)
                    SetErrorFormatMessage(CHECK_UPDATE_ERR_CREATE_REMOTE_FILE_LIST_FAILED, null, "CheckUpdate Error. Failed to create res file list from {0}", url);
                else if (!list.CheckBuildTarget())
                {
                    SetErrorFormatMessage(CHECK_UPDATE_ERR_BAD_REMOTE_FILE_LIST_FAILED, null,
                        "CheckUpdate Error. Remote res file list from {0} is not build for current platform but for {1}", url, ZNLResFileList.TargetName(list.BuildTarget));
                    m_resFileListRemote = null;
                }
            }
        }
        finally
        {
            request.Dispose();
        }
        m_currentOp = FileOp.None;
        if (m_errorMessage is not null)
        {
            SetProgressAndSpeed(m_progress, 0, FileOp.CheckUpdate, null);
            yield break;
        }
        m_newResFilesToBeDownloaded = m_resFileListRemote!.GetNewFileInfos(m_resFileListInDataPath, true);
        SetProgressAndSpeed(1, 0, FileOp.CheckUpdate, null);
    }

    /// <summary>Downloads the files the last check found, verifies them and puts them in place with the server's list.</summary>
    public void DownloadNewResFiles(string? baseDownloadUrl, ResFileProgressCallback? progressCallback)
    {
        if (IsBusy)
        {
            SetErrorFormatMessage(DOWNLOAD_ERR_BUSY, null, "Download error. Busy! {0}", m_currentOp);
            SetProgressAndSpeed(0, 0, FileOp.Download, progressCallback);
            return;
        }
        SetupCurrentOp(FileOp.Download, progressCallback);
        if (string.IsNullOrEmpty(baseDownloadUrl))
            SetErrorMessage(DOWNLOAD_ERR_MISSING_BASE_URL, null, "Download error. Missing baseDownloadUrl");
        else if (m_resFileListRemote is null)
            SetErrorMessage(DOWNLOAD_ERR_MISSING_REMOTE_FILE_LIST, null, "Download error. Missing remote res file list. Please do CheckUpdate first.");
        else if (!ResFileIO.TryCreateDataDirectory(m_tempDataPathRoot, out int code, out var text))
            SetErrorFormatMessage(DOWNLOAD_ERR_CREATE_TEMP_DIR_FAILED, new ZNLBaseException(code, text), "Download error. Failed to create temp directory: {0}", text);
        else
        {
            StartTask(DownloadRoutine(baseDownloadUrl));
            return;
        }
        m_currentOp = FileOp.None;
        SetProgressAndSpeed(m_progress, 0, FileOp.Download, null);
    }

    public void DownloadNewResFiles(string? baseDownloadUrl, LuaFunction? progressCallback) => DownloadNewResFiles(baseDownloadUrl, WrapLua(progressCallback));

    /// <summary>The file's place in the download folder: its name, a blank and its digest.</summary>
    internal string TempFilePath(ResFileInfo info) => ResFileIO.Inside(m_tempDataPathRoot, info.name + " " + info.md5) ?? throw new ArgumentException("Bad resource name " + info.name);

    private IEnumerator DownloadRoutine(string baseUrl)
    {
        var remote = m_resFileListRemote!;
        m_newResFilesToBeDownloaded ??= remote.GetNewFileInfos(m_resFileListInDataPath, true);
        var copyQueue = new List<FileOpTask>();
        if (m_newResFilesToBeDownloaded is { } files)
            foreach (var info in OnePerName(files, remote)) m_taskWaitQueue.Enqueue(new FileOpTask(TaskType.Download, info));
        var trimmedBase = baseUrl.TrimEnd('/');
        yield return RunQueuedTasks(MaxDownloadTaskCount, 0f, 0.9f,
            task =>
            {
                BeginDownloadTask(task, trimmedBase);
                SetProgressMessage(task.fileInfo.name);
            },
            null,
            task =>
            {
                SetErrorFormatMessage(DOWNLOAD_ERR_DOWNLOAD_FILE_EXCEPTION, task.exception, "Download file failed! {0} : {1}", task.fileInfo.name, task.message);
                return true;
            },
            task =>
            {
                SetProgressMessage(task.fileInfo.name);
                TurnIntoCopy(task);
                copyQueue.Add(task);
            });

        // Files go into place only when every one of them has arrived and verified: a data folder
        // never holds new files under the old list. Downloaded files stay in the download folder,
        // so the next attempt takes them from there.
        if (m_errorMessage is null) CommitDownloadedFiles(copyQueue, remote);
        m_currentOp = FileOp.None;
        if (m_errorMessage is not null)
        {
            SetProgressAndSpeed(m_progress, 0, FileOp.Download, null);
            yield break;
        }
        m_resFileListInDataPath = remote;
        m_resFileListRemote = null;
        SetProgressMessage("All files are downloaded.");
        SetProgressAndSpeed(1, 0, FileOp.Download, null);
    }

    private static void TurnIntoCopy(FileOpTask task)
    {
        task.op = TaskType.CopyDownloaded;
        task.progress = 0;
        task.speed = 0;
        task.message = null;
        task.isDone = false;
        task.isError = false;
        task.taskCO = null;
        task.exception = null;
    }

    /// <summary>Escapes each segment of a resource name for use in an URL path.</summary>
    internal static string EscapePath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    private void BeginDownloadTask(FileOpTask task, string trimmedBase)
    {
        var url = trimmedBase + "/" + EscapePath(task.fileInfo.name);
        string path;
        try
        {
            path = TempFilePath(task.fileInfo);
        }
        catch (ArgumentException e)
        {
            task.isError = true;
            task.message = e.Message;
            return;
        }
        task.filePath = path;
        if (IsVerified(path, task.fileInfo))
        {
            task.progress = 1;
            task.isDone = true;
            return;
        }
        DownloadImpl(task, url, reDownload: false, reDownloadsLeft: MaxReDownloads);
    }

    /// <summary>
    /// A file counts only when its digest is the entry's. A known size that differs spares the hashing;
    /// a list line whose length could not be read gives length 0, and then the digest alone decides.
    /// </summary>
    internal static bool IsVerified(string path, ResFileInfo info)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || (info.length != 0 && (ulong)file.Length != info.length)) return false;
            return ZNLResFileList.SameDigest(Util.md5file(path), info.md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The framework object carries every manager; a manager made outside the start-up finds or makes its own.
    private NetworkManager Network =>
        facade.GetManager<NetworkManager>(ManagerName.Network) is { } registered && EngineObject.IsAlive(registered) ? registered
        : GetComponent<NetworkManager>() ?? SceneObject.AddComponent<NetworkManager>();

    private void DownloadImpl(FileOpTask task, string url, bool reDownload, int reDownloadsLeft)
    {
        task.taskCO = Network.DownloadDataToPath(url, task.filePath!, false, reDownload,
            (p, s) => { task.progress = p; task.speed = s; },
            (ok, error) =>
            {
                bool verified = ok && IsVerified(task.filePath!, task.fileInfo);
                if (verified)
                {
                    task.progress = 1;
                    task.isDone = true;
                    return;
                }
                // A range the server cannot serve (416), a part that starts elsewhere (a refused 206) or
                // a file that grew past its size will never verify by resuming: start it over while
                // re-downloads are left.
                bool restartable = ok || error?.InnerCode is 416 or 206;
                if (restartable && reDownloadsLeft > 0)
                {
                    DownloadImpl(task, url, reDownload: true, reDownloadsLeft - 1);
                    return;
                }
                task.isError = true;
                if (ok)
                {
                    task.message = "Incorrect md5 for " + url;
                    task.exception = null;
                }
                else
                {
                    task.message = error?.ToString();
                    task.exception = error;
                }
            });
    }
}
