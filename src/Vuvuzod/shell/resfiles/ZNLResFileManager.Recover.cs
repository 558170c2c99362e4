using System.Collections;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class ZNLResFileManager
{
    /// <summary>
    /// Repairs the data folder without trusting its files: keeps a copy of each resource file in the
    /// download folder under its current digest, removes the resource files and extracts the
    /// package again. Only files that a resource list names are touched: files the scripts wrote
    /// into the data folder stay.
    /// </summary>
    public void RecoverResFiles(ResFileProgressCallback? progressCallback)
    {
        if (IsBusy)
        {
            SetErrorFormatMessage(RECOVER_ERR_BUSY, null, "Recover error. Busy! {0}", m_currentOp);
            SetProgressAndSpeed(0, 0, FileOp.Recover, progressCallback);
            return;
        }
        // In store-review mode the data folder is the package: recovering would delete the shipped files.
        if (AppConst.IsAppAudit)
        {
            SetErrorFormatMessage(RECOVER_ERR_STORE_REVIEW, null, "Recover error. Store-review mode reads the package as it is: {0}", ClientFolders.Data.PathWithSlash);
            SetProgressAndSpeed(0, 0, FileOp.Recover, progressCallback);
            return;
        }
        SetupCurrentOp(FileOp.Recover, progressCallback);
        DiscardFolder(m_tempDataPathRoot);
        if (!ResFileIO.TryCreateDataDirectory(m_tempDataPathRoot, out int code, out var text))
        {
            SetErrorFormatMessage(RECOVER_ERR_CREATE_TEMP_DIR_FAILED, new ZNLBaseException(code, text), "Recover error. Failed to create temp directory: {0}", text);
            m_currentOp = FileOp.None;
            SetProgressAndSpeed(m_progress, 0, FileOp.Recover, null);
            return;
        }
        StartTask(RecoverRoutine());
    }

    public void RecoverResFiles(LuaFunction? progressCallback) => RecoverResFiles(WrapLua(progressCallback));

    /// <summary>The resource files of the data folder: those a local list names and that exist.</summary>
    private List<string> ListNamedDataFiles()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in new[] { DataPathList, AppContentList })
        {
            if (list is null) continue;
            for (int i = 0; i < list.Count; i++) names.Add(list[i]!.name);
        }
        var files = new List<string>();
        foreach (var name in names)
            if (ResFileIO.DataFile(name) is { } path && File.Exists(path)) files.Add(path);
        return files;
    }

    private IEnumerator RecoverRoutine()
    {
        m_taskWaitQueue.Clear();
        var listing = ListNamedDataFiles();
        var dataRoot = ClientFolders.Data.PathWithSlash;
        foreach (var path in listing)
        {
            var name = Util.Slashes(path);
            if (name.StartsWith(dataRoot, StringComparison.Ordinal)) name = name[dataRoot.Length..];
            m_taskWaitQueue.Enqueue(new FileOpTask(TaskType.RecoverCacheRes, new ResFileInfo(name, null, 0)) { filePath = path });
        }
        var tempRoot = m_tempDataPathRoot;
        yield return RunQueuedTasks(MaxRecoverCacheResTaskCount, 0f, 0.3f,
            (task, _, ct) => CalcResMD5AndCacheToTemp(task, tempRoot, ct),
            null,
            _ => false,
            task => SetProgressMessage(task.fileInfo.name));

        if (AppContentList is null)
        {
            m_currentOp = FileOp.None;
            SetErrorMessage(RECOVER_ERR_MISSING_APP_FILE_LIST, null, "Re-extract for recovering error. Missing file list in app content");
            SetProgressAndSpeed(m_progress, 0, FileOp.Recover, null);
            yield break;
        }
        // The list goes first: a process stopped from here on starts next time with no data list
        // and extracts everything again.
        if (ResFileIO.DataFile(AppConst.FileListName) is { } listPath) ResFileIO.TryDelete(listPath);
        DataPathList = null;
        foreach (var path in listing) ResFileIO.TryDelete(path);

        m_newResFilesToBeExtracted = AppContentList.GetNewFileInfos(null, false);
        yield return ExtractRoutine(0.3f, 0.99f, finishAsExtraction: false);

        // Reported as an extraction's when it fails: that is what failed.
        if (!FinishExtraction()) yield break;
        SetProgressMessage("All files are re-extracted.");
        SetProgressAndSpeed(1, 0, FileOp.Recover, null);
        yield return null;
    }

    /// <summary>
    /// Keeps one data file under its digest in the download folder, on a worker thread: the digest first, then
    /// a copy through the engine's request. Caching never fails a task: a file that cannot be read or copied
    /// is simply not cached.
    /// </summary>
    private static async Task CalcResMD5AndCacheToTemp(FileOpTask task, string tempRoot, CancellationToken ct)
    {
        var info = task.fileInfo;
        var path = task.filePath!;
        try
        {
            info.md5 = Util.md5file(path);
        }
        catch (Exception)
        {
            info.md5 = null;
        }
        finally
        {
            task.isMd5Done = true;
        }
        if (info.md5 is not null && ResFileIO.Inside(tempRoot, info.name + " " + info.md5) is { } cached)
            await ResFileIO.CopyThroughRequestAsync(ResFileIO.FileUrl(path), cached, task, ct).ConfigureAwait(false);
        task.Finish();
    }
}
