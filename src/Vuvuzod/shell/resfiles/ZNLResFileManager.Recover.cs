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
        TryDeleteFolder(m_tempDataPathRoot);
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
        foreach (var list in new[] { m_resFileListInDataPath, m_resFileListInAppContent })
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
        yield return RunQueuedTasks(MaxRecoverCacheResTaskCount, 0f, 0.3f,
            task => task.taskCO = StartTask(CalcResMD5AndCacheToTemp(task)),
            null,
            _ => false,
            task => SetProgressMessage(task.fileInfo.name));

        if (m_resFileListInAppContent is null)
        {
            m_currentOp = FileOp.None;
            SetErrorMessage(RECOVER_ERR_MISSING_APP_FILE_LIST, null, "Re-extract for recovering error. Missing file list in app content");
            SetProgressAndSpeed(m_progress, 0, FileOp.Recover, null);
            yield break;
        }
        // The list goes first: a process stopped from here on starts next time with no data list
        // and extracts everything again.
        if (ResFileIO.DataFile(AppConst.FileListName) is { } listPath) ResFileIO.TryDelete(listPath);
        m_resFileListInDataPath = null;
        foreach (var path in listing) ResFileIO.TryDelete(path);

        m_newResFilesToBeExtracted = m_resFileListInAppContent.GetNewFileInfos(null, false);
        yield return ExtractRoutine(0.3f, 0.99f, finishAsExtraction: false);

        // Reported as an extraction's when it fails: that is what failed.
        if (!FinishExtraction()) yield break;
        SetProgressMessage("All files are re-extracted.");
        SetProgressAndSpeed(1, 0, FileOp.Recover, null);
        yield return null;
    }

    private IEnumerator CalcResMD5AndCacheToTemp(FileOpTask task)
    {
        var info = task.fileInfo;
        var path = task.filePath!;
        ThreadPool.QueueUserWorkItem(_ =>
        {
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
        });
        while (!task.isMd5Done) yield return null;
        if (info.md5 is null || ResFileIO.Inside(m_tempDataPathRoot, info.name + " " + info.md5) is not { } cached)
        {
            task.isDone = true;
            yield break;
        }
        yield return ResFileIO.AsyncCopyFile(ResFileIO.FileUrl(path), cached,
            (p, s) => { task.progress = p; task.speed = s; },
            _ => { });
        task.isDone = true;
    }
}
