using System.Collections;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class ZNLResFileManager
{
    /// <summary>Whether the package holds newer resources than the data folder; finds the files to extract.</summary>
    public bool CheckExtract()
    {
        if (IsBusy)
        {
            SetErrorFormatMessage(CHECK_EXTRACT_ERR_BUSY, null, "Check extract error. Busy! {0}", m_currentOp);
            return false;
        }
        SetupCurrentOp(FileOp.CheckExtract, null);
        if (AppContentList is null)
        {
            m_currentOp = FileOp.None;
            SetErrorMessage(CHECK_EXTRACT_ERR_MISSING_APP_FILE_LIST, null, "Check extract error. Missing file list in app content");
            return false;
        }
        if (DataPathList is not null
            && ZNLResFileList.CompareVersions(AppContentList.Version, DataPathList.Version) <= 0)
        {
            m_currentOp = FileOp.None;
            return false;
        }
        var found = AppContentList.GetNewFileInfos(DataPathList, false);
        m_newResFilesToBeExtracted = found is { Length: > 0 } ? found : null;
        m_currentOp = FileOp.None;
        return true;
    }

    public void ExtractResFilesFromAppContent(ResFileProgressCallback? progressCallback)
    {
        if (IsBusy)
        {
            SetErrorFormatMessage(EXTRACT_ERR_BUSY, null, "Extract error. Busy! {0}", m_currentOp);
            SetProgressAndSpeed(0, 0, FileOp.Extract, progressCallback);
            return;
        }
        SetupCurrentOp(FileOp.Extract, progressCallback);
        StartTask(ExtractRoutine(0f, 0.99f, finishAsExtraction: true));
    }

    public void ExtractResFilesFromAppContent(LuaFunction? progressCallback) => ExtractResFilesFromAppContent(WrapLua(progressCallback));

    private IEnumerator ExtractRoutine(float start, float end, bool finishAsExtraction)
    {
        if (m_newResFilesToBeExtracted is { } files)
            foreach (var info in OnePerName(files, AppContentList))
                m_taskWaitQueue.Enqueue(new FileOpTask(TaskType.Extract, info) { filePath = ResFileIO.DataFile(info.name) });
        var package = ClientFolders.Package.PathWithSlash;
        yield return RunQueuedTasks(MaxExtractTaskCount, start, end, (task, _, ct) => ExtractFileAsync(task, package, ct), null,
            task =>
            {
                SetErrorFormatMessage(EXTRACT_ERR_EXTRACT_EXCEPTION, task.exception, "Extract error. Cannot extract file {0}: {1}", task.fileInfo.name, task.message);
                return true;
            },
            task => SetProgressMessage(task.fileInfo.name));
        if (!finishAsExtraction) yield break;
        if (!FinishExtraction()) yield break;
        SetProgressMessage("All files are extracted.");
        SetProgressAndSpeed(1, 0, FileOp.Extract, null);
    }

    /// <summary>
    /// The end an extraction and a recovery share once their copies are done: the operation ends and,
    /// unless a copy failed, the package list is saved as the data folder's list. On a failure of
    /// either, the stored progress is reported as an extraction's with speed 0 and false returned; the
    /// caller reports its own success.
    /// </summary>
    private bool FinishExtraction()
    {
        m_currentOp = FileOp.None;
        if (m_errorMessage is null && !SavePackageListAsDataList(out var saveError))
            SetErrorFormatMessage(EXTRACT_ERR_EXTRACT_EXCEPTION, saveError, "Extract error. Cannot extract file {0}: {1}", AppConst.FileListName, saveError?.Message);
        if (m_errorMessage is null) return true;
        SetProgressAndSpeed(m_progress, 0, FileOp.Extract, null);
        return false;
    }

    /// <summary>Stores the package list's own text as the data folder's list; an extraction without a package list saves nothing.</summary>
    private bool SavePackageListAsDataList(out Exception? error)
    {
        error = null;
        if (AppContentList is null) return true;
        try
        {
            ResFileIO.SaveTextToDataPath(AppConst.FileListName, AppContentList.RawText);
            DataPathList = AppContentList;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return false;
        }
    }

    /// <summary>
    /// One file out of the package into the data folder, on a worker thread: through the engine's request on the
    /// package location, so it works wherever the package lives. No digest is computed: the package is trusted.
    /// </summary>
    private static async Task ExtractFileAsync(FileOpTask task, string package, CancellationToken ct)
    {
        if (task.filePath is not { } target)
        {
            task.Fail("Not a resource path below the data folder: " + task.fileInfo.name, null);
            return;
        }
        var error = await ResFileIO.CopyThroughRequestAsync(ResFileIO.FileUrl(package + task.fileInfo.name), target, task, ct).ConfigureAwait(false);
        if (error is null) task.Finish();
        else task.Fail(error.ToString(), error);
    }
}
