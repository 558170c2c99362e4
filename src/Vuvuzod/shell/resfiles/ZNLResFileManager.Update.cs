using System.Collections;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using ZNLFrameworkExt.Networking;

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

    /// <summary>What the server's answer to a check comes to, worked out off the main thread.</summary>
    /// <param name="List">the server's list; null when there is none (a failed request, or an answer that is no list).</param>
    /// <param name="NewFiles">the list's files that are new or changed against the data folder's list.</param>
    private sealed record CheckAnswer(bool Answered, long ResponseCode, string? RequestError, ZNLResFileList? List, ResFileInfo[]? NewFiles);

    private IEnumerator CheckUpdateRoutine(string url)
    {
        var request = new HttpRequest("GET", url) { TimeoutSeconds = NetworkManager.TimeOut };
        ResFileInfo[]? found = null;
        try
        {
            request.Send();
            // The answer is read, parsed and compared the moment it arrives, off the main thread; the frame that
            // follows only takes the result and reports it.
            var answer = m_localListsRead is { } reading ? ReadCheckAnswerAsync(request, url, reading) : ReadCheckAnswerAsync(request, url, DataPathList);
            while (!answer.IsCompleted) yield return null;
            var (answered, code, requestError, list, newFiles) = answer.GetAwaiter().GetResult();
            if (!answered)
            {
                var inner = new ZNLBaseException((int)code, requestError);
                SetErrorFormatMessage(CHECK_UPDATE_ERR_DOWNLOAD_REMOTE_FILE_LIST_FAILED, inner,
                    "CheckUpdate Error. Failed to download res file list from {0}: ({1}){2}", url, code, requestError);
            }
            else
            {
                m_resFileListRemote = list;
                if (list is null)
                    SetErrorFormatMessage(CHECK_UPDATE_ERR_CREATE_REMOTE_FILE_LIST_FAILED, null, "CheckUpdate Error. Failed to create res file list from {0}", url);
                else if (!list.CheckBuildTarget())
                {
                    SetErrorFormatMessage(CHECK_UPDATE_ERR_BAD_REMOTE_FILE_LIST_FAILED, null,
                        "CheckUpdate Error. Remote res file list from {0} is not build for current platform but for {1}", url, ZNLResFileList.TargetName(list.BuildTarget));
                    m_resFileListRemote = null;
                }
                else found = newFiles;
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
        m_newResFilesToBeDownloaded = found;
        SetProgressAndSpeed(1, 0, FileOp.CheckUpdate, null);
    }

    // The local lists still being read: the request is out already, and the comparison waits for them on the transfer's thread.
    private static async Task<CheckAnswer> ReadCheckAnswerAsync(HttpRequest request, string url, Task<LocalLists> reading) =>
        await ReadCheckAnswerAsync(request, url, (await reading.ConfigureAwait(false)).InDataPath).ConfigureAwait(false);

    private static async Task<CheckAnswer> ReadCheckAnswerAsync(HttpRequest request, string url, ZNLResFileList? dataList)
    {
        var outcome = await request.TransferEnded.ConfigureAwait(false);
        if (!outcome.IsSuccess) return new CheckAnswer(false, outcome.ResponseCode, outcome.Error, null, null);
        ZNLResFileList? list;
        try
        {
            list = ZNLResFileList.CreateFromText(request.ResponseText);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            list = null;
        }
        // A list that lost some of its lines would leave those files stale or missing under its version
        // for good: it is refused whole, as an unreadable one is.
        if (list is { RefusedLineCount: > 0 })
        {
            ZNLUtil.LogError(Tag, $"The res file list from {url} has {list.RefusedLineCount} refused lines");
            list = null;
        }
        var newFiles = list is not null && list.CheckBuildTarget() ? list.GetNewFileInfos(dataList, true) : null;
        return new CheckAnswer(true, outcome.ResponseCode, null, list, newFiles);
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

    /// <summary>
    /// Where an update's files go, worked out by each download on its worker rather than for all of them on the
    /// main thread, where five hundred names cost a frame: the file's place in the download folder (its name, a
    /// blank and its digest), and once it verified, its place in the data folder and the place its old content
    /// is kept during the commit. A name that leads out of a folder gets no place.
    /// </summary>
    private sealed class DownloadPlaces(string tempRoot, string backupRoot)
    {
        public string? Download(ResFileInfo info) => ResFileIO.Inside(tempRoot, info.name + " " + info.md5);

        public void PrepareCommit(FileOpTask task)
        {
            task.targetPath = ResFileIO.DataFile(task.fileInfo.name);
            task.backupPath = ResFileIO.Inside(backupRoot, task.fileInfo.name);
            // A folder where the file goes is never exchanged into the download folder (and deleted with it):
            // the portable move refuses it, and the update fails with the folder left as it was.
            task.fileId = task.filePath is { } path && task.targetPath is { } target && FileSwap.TryGetId(path, out var id) && !Directory.Exists(target) ? id : null;
        }
    }

    private IEnumerator DownloadRoutine(string baseUrl)
    {
        var remote = m_resFileListRemote!;
        m_newResFilesToBeDownloaded ??= remote.GetNewFileInfos(DataPathList, true);
        var downloads = new List<FileOpTask>();
        if (m_newResFilesToBeDownloaded is { } files)
            foreach (var info in OnePerName(files, remote))
            {
                var task = new FileOpTask(TaskType.Download, info);
                downloads.Add(task);
                m_taskWaitQueue.Enqueue(task);
            }
        var trimmedBase = baseUrl.TrimEnd('/');
        var network = Network;
        var places = new DownloadPlaces(m_tempDataPathRoot, BackupRoot);
        string listText = remote.RawText;
        // Files go into place only when every one of them has arrived and verified: a data folder
        // never holds new files under the old list. The commit follows the last download on its
        // worker at once, without waiting for the frame that settles it. Downloaded files stay in the
        // download folder until then, so an attempt that fails takes them from there next time.
        Task<CommitFailure?>? commit = null;
        // The server's list is written out beside the data folder's while the files download, so that the commit,
        // which the end of the update waits for, only renames it into place.
        var stagedList = Task.Run(() => StageList(listText));
        try
        {
            yield return RunQueuedTasks(MaxDownloadTaskCount, 0f, 0.9f,
                (task, slot, ct) => DownloadFileAsync(task, trimmedBase + "/" + EscapePath(task.fileInfo.name), places, network, slot, ct),
                task => SetProgressMessage(task.fileInfo.name),
                task =>
                {
                    SetErrorFormatMessage(DOWNLOAD_ERR_DOWNLOAD_FILE_EXCEPTION, task.exception, "Download file failed! {0} : {1}", task.fileInfo.name, task.message);
                    return true;
                },
                task => SetProgressMessage(task.fileInfo.name),
                () => commit = Task.Run(async () => CommitDownloadedFiles(downloads, listText, await stagedList.ConfigureAwait(false))));

            if (m_errorMessage is null)
            {
                // Every download verified yet nothing was committed: never reported as a success.
                if (commit is null) FailCopy(AppConst.FileListName, ResFileIO.COPY_FILE_ERR_BAD_IO, "the commit did not start");
                // A fault that is no file error (a test's stand-in for a dying process) goes on as it came.
                else if (commit.GetAwaiter().GetResult() is { } failure) FailCopy(failure.Name, failure.Code, failure.Text);
            }
            m_currentOp = FileOp.None;
            if (m_errorMessage is not null)
            {
                SetProgressAndSpeed(m_progress, 0, FileOp.Download, null);
                yield break;
            }
            DataPathList = remote;
            m_resFileListRemote = null;
            SetProgressMessage("All files are downloaded.");
            SetProgressAndSpeed(1, 0, FileOp.Download, null);
        }
        finally
        {
            // Put in place by a commit, it is no longer there; after a failure or a stop it goes.
            if (stagedList.IsCompleted) DropStagedList(stagedList);
            else stagedList.ContinueWith(DropStagedList, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Writes the server's list to a file of its own beside the data folder's list, for the commit to rename into place;
    /// null when it cannot be written there, and the commit then saves the list itself. A process stopped meanwhile leaves
    /// a half-written file that the next start deletes.
    /// </summary>
    private static string? StageList(string listText)
    {
        var suffix = ".next-" + Guid.NewGuid().ToString("N") + ResFileIO.PartSuffix;
        try
        {
            return ResFileIO.WriteDataPart(AppConst.FileListName, listText, suffix).Part;
        }
        catch (Exception)
        {
            // Whatever kept it from being written, the commit saves the list the usual way and meets the same fault there.
            if (ResFileIO.DataFile(AppConst.FileListName) is { } path) ResFileIO.TryDelete(path + suffix);
            return null;
        }
    }

    private static void DropStagedList(Task<string?> staging)
    {
        if (staging.IsCompletedSuccessfully && staging.Result is { } staged) ResFileIO.TryDelete(staged);
    }

    /// <summary>Escapes each segment of a resource name for use in an URL path.</summary>
    internal static string EscapePath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// The most a download of <paramref name="info"/> may write: the list's length may be off, so only a
    /// generous bound (twice the listed length and 1 MiB more); none when the list gave no readable length.
    /// The digest decides what is kept.
    /// </summary>
    internal static long DownloadSizeLimit(ResFileInfo info)
    {
        if (!info.hasLength) return 0;
        const ulong slack = 1024 * 1024;
        return info.length > (ulong.MaxValue - slack) / 2 || 2 * info.length + slack > long.MaxValue ? long.MaxValue : (long)(2 * info.length + slack);
    }

    /// <summary>
    /// One file into the download folder, on a worker thread. A file already there with the right digest is
    /// done at once; otherwise the download resumes after the bytes the file holds. Only an answer that does
    /// not fit those bytes (a range elsewhere, no range at all) or a whole file with the wrong digest starts it
    /// over, at most <see cref="MaxReDownloads"/> times; any other failure ends the task and keeps what arrived
    /// for the next attempt. Once a transfer has brought every byte, its digest (taken behind the writes) needs no
    /// connection: the task gives its place to the next file meanwhile, and takes it back to start over.
    /// </summary>
    private static async Task DownloadFileAsync(FileOpTask task, string url, DownloadPlaces places, NetworkManager network, FileTaskPipeline.Slot slot, CancellationToken ct)
    {
        if ((task.filePath ??= places.Download(task.fileInfo)) is not { } path)
        {
            task.Fail("Bad resource name " + task.fileInfo.name, null);
            return;
        }
        if (IsVerified(path, task.fileInfo))
        {
            places.PrepareCommit(task);
            task.Finish();
            return;
        }
        long limit = DownloadSizeLimit(task.fileInfo);
        bool reDownload = false;
        for (int reDownloadsLeft = MaxReDownloads; ; reDownloadsLeft--)
        {
            await slot.TakeBackAsync().ConfigureAwait(false);
            var result = await network.DownloadToFileAsync(url, path, reDownload, limit, task.BeginTransfer, ct).ConfigureAwait(false);
            task.EndTransfer();
            if (result.Error is null)
            {
                slot.Release();
                bool? verified = await VerifyAsync(result.Digest, path, task.fileInfo, ct).ConfigureAwait(false);
                if (verified is null)
                {
                    task.Fail("Stopped before " + url + " was verified", null);
                    return;
                }
                if (verified == true)
                {
                    places.PrepareCommit(task);
                    task.Finish();
                    return;
                }
            }
            bool restartable = result.Error is null || result.RangeMismatch;
            if (restartable && reDownloadsLeft > 0 && !ct.IsCancellationRequested)
            {
                reDownload = true;
                continue;
            }
            if (result.Error is null) task.Fail("Incorrect md5 for " + url, null);
            else task.Fail(result.Error.ToString(), result.Error);
            return;
        }
    }

    /// <summary>
    /// Whether a downloaded file has the entry's digest: the digest taken behind its writes, or where there is none
    /// (it could not follow the file), the file read again. Null when the work stopped before it was known.
    /// </summary>
    private static async Task<bool?> VerifyAsync(TrailingFileDigest? digest, string path, ResFileInfo info, CancellationToken ct)
    {
        string? md5 = null;
        if (digest is not null)
            using (ct.Register(digest.Drop))
                md5 = await digest.Result.ConfigureAwait(false);
        if (md5 is null && ct.IsCancellationRequested) return null;
        return md5 is not null ? ZNLResFileList.SameDigest(md5, info.md5) : IsVerified(path, info);
    }

    /// <summary>A file counts when its digest is the entry's; the listed length plays no part.</summary>
    internal static bool IsVerified(string path, ResFileInfo info)
    {
        try
        {
            return File.Exists(path) && ZNLResFileList.SameDigest(Util.md5file(path), info.md5);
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
}
