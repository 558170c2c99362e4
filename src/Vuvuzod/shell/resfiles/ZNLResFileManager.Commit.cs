using System.Collections;
using System.Globalization;
using System.Text;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class ZNLResFileManager
{
    private const string JournalName = "commit.journal";
    private const string BackupFolderName = ".commit-backup";

    /// <summary>
    /// Lets a test stop the process after any step of a commit, as a crash would: it gets the count of steps
    /// done (the journal, each file's moves, the list).
    /// </summary>
    internal static Action<int>? s_afterCommitStep;

    private string JournalPath => Path.Combine(m_tempDataPathRoot, JournalName);
    private string BackupRoot => Path.Combine(m_tempDataPathRoot, BackupFolderName);

    /// <summary>
    /// One file of a commit as the journal keeps it. With <paramref name="Id"/> (the downloaded file's identity) the file is
    /// exchanged with its old one in one rename where the system can, and recovery tells by that identity whether the
    /// exchange happened; without it the old file is moved aside first, and <paramref name="HadOld"/> says whether there was one.
    /// </summary>
    private sealed record JournalEntry(string Name, string Md5, bool HadOld, FileId? Id);

    /// <summary>One file of a commit: its journal entry and the three places it moves between, resolved once.</summary>
    private readonly record struct CommitFile(JournalEntry Entry, string Target, string Temp, string Backup);

    /// <summary>Why a commit failed: the file (or the journal, or the list) and the copy code and text.</summary>
    private sealed record CommitFailure(string Name, int Code, string? Text);

    /// <summary>
    /// Puts every verified download in place and then the server's list, as one step that is undone
    /// on failure. A journal written first lets the next start undo a commit that a dying process
    /// left half-way, so the data folder holds either the old files with the old list or the new ones
    /// with the new list. Runs on a worker thread; the frames go on meanwhile.
    /// </summary>
    /// <param name="stagedList">the list's text written out already, for the commit to rename into place; null to save it here.</param>
    private CommitFailure? CommitDownloadedFiles(List<FileOpTask> downloads, string listText, string? stagedList)
    {
        var files = new List<CommitFile>(downloads.Count);
        foreach (var task in downloads)
        {
            var name = task.fileInfo.name;
            var (target, temp, backup) = (task.targetPath, task.filePath, task.backupPath);
            if (target is null || temp is null || backup is null)
                return new CommitFailure(name, ResFileIO.COPY_FILE_ERR_BAD_PATH, "Not a resource path below the data folder");
            // Whether there is an old file matters only to the portable moves: an exchange finds out by itself.
            bool hadOld = task.fileId is null && File.Exists(target);
            files.Add(new CommitFile(new JournalEntry(name, task.fileInfo.md5!, hadOld, task.fileId), target, temp, backup));
        }
        return Commit(files, listText, stagedList);
    }

    private CommitFailure? Commit(List<CommitFile> files, string listText, string? stagedList)
    {
        try
        {
            WriteJournal(listText, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CommitFailure(JournalName, ResFileIO.CopyCode(e), e.Message);
        }

        int steps = 0;
        s_afterCommitStep?.Invoke(++steps);
        string current = string.Empty;
        // Folders known to be there: most files of an update share a few folders, and each need not be asked for again.
        var folders = new HashSet<string>(StringComparer.Ordinal);
        bool exchange = true;
        try
        {
            foreach (var file in files)
            {
                current = file.Entry.Name;
                if (exchange && file.Entry.Id is not null)
                {
                    if (ExchangeIntoPlace(file, folders))
                    {
                        s_afterCommitStep?.Invoke(++steps);
                        continue;
                    }
                    // The file system cannot exchange: the rest moves the portable way (recovery tells both apart).
                    exchange = false;
                }
                if (file.Entry.Id is null ? file.Entry.HadOld : File.Exists(file.Target))
                {
                    MoveReplacing(file.Target, file.Backup, folders);
                    s_afterCommitStep?.Invoke(++steps);
                }
                MoveReplacing(file.Temp, file.Target, folders);
                s_afterCommitStep?.Invoke(++steps);
            }
            current = AppConst.FileListName;
            if (stagedList is not null) File.Move(stagedList, ResFileIO.DataFile(AppConst.FileListName)!, overwrite: true);
            else ResFileIO.SaveTextToDataPath(AppConst.FileListName, listText);
            s_afterCommitStep?.Invoke(++steps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RollBack(files);
            ResFileIO.TryDelete(JournalPath);
            return new CommitFailure(current, ResFileIO.CopyCode(e), e.Message);
        }
        ResFileIO.TryDelete(JournalPath);
        DiscardFolder(m_tempDataPathRoot);
        return null;
    }

    /// <summary>
    /// Puts the downloaded file in place in one rename: exchanged with the old file, which then waits under the
    /// download's name until the commit ends, or moved in where there is no old file (a move that replaces nothing).
    /// False when this file system cannot exchange files.
    /// </summary>
    private static bool ExchangeIntoPlace(CommitFile file, HashSet<string> folders)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var result = FileSwap.Exchange(file.Temp, file.Target, out int errno);
            if (result == FileSwap.Result.Done) return true;
            if (result == FileSwap.Result.Unsupported) return false;
            if (result != FileSwap.Result.Missing) throw RenameError(file.Entry.Name, errno);
            // No old file (or no folder for it yet).
            var folder = Path.GetDirectoryName(file.Target)!;
            if (folders.Add(folder)) Directory.CreateDirectory(folder);
            result = FileSwap.MoveNoReplace(file.Temp, file.Target, out errno);
            switch (result)
            {
                case FileSwap.Result.Done: return true;
                case FileSwap.Result.Unsupported: return false;
                // A file appeared in the meantime: exchange with it.
                case FileSwap.Result.Exists: continue;
                case FileSwap.Result.Missing: throw new FileNotFoundException("The downloaded file is gone: " + file.Temp, file.Temp);
                default: throw RenameError(file.Entry.Name, errno);
            }
        }
        throw new IOException("Cannot put " + file.Entry.Name + " in place: it keeps changing");
    }

    private static Exception RenameError(string name, int errno) => errno is 1 or 13
        ? new UnauthorizedAccessException("Cannot put " + name + " in place (access denied, error " + errno + ")")
        : new IOException("Cannot put " + name + " in place (error " + errno + ")");

    private void FailCopy(string name, int code, string? text) =>
        SetErrorFormatMessage(DOWNLOAD_ERR_COPY_FILE_FAILED, new ZNLBaseException(code, text), "Copy downloaded file failed! {0} : {1}", name, text);

    private string? TempPath(JournalEntry e) => ResFileIO.Inside(m_tempDataPathRoot, e.Name + " " + e.Md5);

    private string? BackupPath(string name) => ResFileIO.Inside(BackupRoot, name);

    private static void MoveReplacing(string source, string target, HashSet<string>? folders = null)
    {
        var folder = Path.GetDirectoryName(target)!;
        if (folders is null || !folders.Contains(folder))
        {
            Directory.CreateDirectory(folder);
            folders?.Add(folder);
        }
        File.Move(source, target, overwrite: true);
    }

    // A line of the journal: name|md5|0 or 1 (an old file was there) for the portable moves, name|md5|x|identity for an exchange.
    private const string ExchangeMark = "x";

    private void WriteJournal(string listText, List<CommitFile> files)
    {
        Directory.CreateDirectory(m_tempDataPathRoot);
        var sb = new StringBuilder();
        sb.Append(Util.md5(listText)).Append('\n');
        foreach (var f in files)
        {
            sb.Append(f.Entry.Name).Append('|').Append(f.Entry.Md5).Append('|');
            if (f.Entry.Id is { } id) sb.Append(ExchangeMark).Append('|').Append(id.ToString());
            else sb.Append(f.Entry.HadOld ? '1' : '0');
            sb.Append('\n');
        }
        var part = JournalPath + ResFileIO.PartSuffix;
        File.WriteAllText(part, sb.ToString());
        File.Move(part, JournalPath, overwrite: true);
    }

    private static JournalEntry? ReadJournalLine(string line)
    {
        var f = line.Split('|');
        if (f.Length is < 3 or > 4 || !ZNLResFileList.IsSafeRelativeName(f[0]) || !ZNLResFileList.IsDigest(f[1])) return null;
        if (f.Length == 3) return f[2] is "0" or "1" ? new JournalEntry(f[0], f[1], f[2] == "1", null) : null;
        return f[2] == ExchangeMark && FileId.TryParse(f[3], out var id) ? new JournalEntry(f[0], f[1], false, id) : null;
    }

    /// <summary>Lets a test stop the process after each file that a rollback has given its old content back.</summary>
    internal static Action<int>? s_afterRollbackStep;

    /// <summary>
    /// Gives every file of the journal its old content back; new files go back to the download folder. Each step
    /// leaves what the next attempt needs, so a rollback cut short by a dying process is finished by the next start.
    /// </summary>
    private void RollBack(List<CommitFile> files)
    {
        int restored = 0;
        for (int i = files.Count - 1; i >= 0; i--)
        {
            var (e, target, temp, backup) = files[i];
            try
            {
                bool back = false;
                if (!File.Exists(backup) && e.Id is { } id && FileSwap.TryGetId(target, out var now) && now == id)
                {
                    // The new file is in place. Its old one, when there was one, waits under the download's name.
                    if (!File.Exists(temp))
                    {
                        MoveReplacing(target, temp);
                        back = true;
                    }
                    else if (FileSwap.Exchange(target, temp, out _) == FileSwap.Result.Done) back = true;
                    // Taken aside, the old file is restored the portable way below.
                    else MoveReplacing(temp, backup);
                }
                if (!back)
                {
                    if (File.Exists(backup))
                    {
                        if (File.Exists(target)) MoveReplacing(target, temp);
                        MoveReplacing(backup, target);
                    }
                    else if (e.Id is null && !e.HadOld && File.Exists(target) && !File.Exists(temp)) MoveReplacing(target, temp);
                }
                s_afterRollbackStep?.Invoke(++restored);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ZNLUtil.LogError(Tag, "Cannot restore " + e.Name + ": " + ex.Message);
            }
        }
        TryDeleteFolder(BackupRoot);
    }

    /// <summary>Undoes (or completes the clean-up of) a commit that a stopped process left, and drops half-written files of ours.</summary>
    private void RepairInterruptedWork()
    {
        try
        {
            if (File.Exists(JournalPath)) RepairFromJournal();
            DeleteDiscardedFolders();
            var data = ClientFolders.Data;
            if (data.Exists)
                foreach (var part in Directory.EnumerateFiles(data.PathWithSlash, "*" + ResFileIO.PartSuffix, SearchOption.AllDirectories))
                    ResFileIO.TryDelete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZNLUtil.LogError(Tag, "Cannot repair interrupted resource work: " + e.Message);
        }
    }

    private void RepairFromJournal()
    {
        var lines = File.ReadAllLines(JournalPath);
        var entries = new List<CommitFile>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (ReadJournalLine(lines[i]) is not { } entry) continue;
            if (ResFileIO.DataFile(entry.Name) is { } target && TempPath(entry) is { } temp && BackupPath(entry.Name) is { } backup)
                entries.Add(new CommitFile(entry, target, temp, backup));
        }
        var listText = ResFileIO.GetFileTextInDataPath(AppConst.FileListName);
        bool committed = lines.Length > 0 && listText is not null && string.Equals(Util.md5(listText), lines[0], StringComparison.OrdinalIgnoreCase);
        if (committed) TryDeleteFolder(m_tempDataPathRoot);
        else
        {
            RollBack(entries);
            ResFileIO.TryDelete(JournalPath);
        }
        ZNLUtil.Log(Tag, (committed ? "Completed" : "Undid") + " an interrupted update of " + entries.Count.ToString(CultureInfo.InvariantCulture) + " files");
    }

    private const string DiscardedMark = ".discarded-";

    private static readonly object s_discardGate = new();
    // The deletions of the folders taken away, one after another.
    private static Task s_discarding = Task.CompletedTask;

    /// <summary>
    /// Takes a folder away at once and deletes its content on a worker thread, so the operation that took it need
    /// not wait: it is renamed out of the way first, so nothing finds it under its name any more, and a process
    /// stopped before the deletion ends leaves a folder that the next start deletes.
    /// </summary>
    private static void DiscardFolder(string folder)
    {
        if (ResFileIO.InPackage(folder) || !Directory.Exists(folder)) return;
        var away = folder.TrimEnd('/', Path.DirectorySeparatorChar) + DiscardedMark + Guid.NewGuid().ToString("N");
        try
        {
            Directory.Move(folder, away);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteFolder(folder);
            return;
        }
        lock (s_discardGate) s_discarding = s_discarding.ContinueWith(_ => TryDeleteFolder(away), TaskScheduler.Default);
    }

    /// <summary>
    /// Waits until the folders the resource operations took away have been deleted; for whoever is about to delete
    /// the whole data folder. False when <paramref name="limit"/> passed first.
    /// </summary>
    public static bool WaitForDiscardedFolders(TimeSpan limit)
    {
        Task pending;
        lock (s_discardGate) pending = s_discarding;
        try { return pending.Wait(limit); }
        catch (AggregateException) { return true; }
    }

    /// <summary>Deletes what <see cref="DiscardFolder"/> left behind in the data folder when its process stopped.</summary>
    private static void DeleteDiscardedFolders()
    {
        var data = ClientFolders.Data;
        if (!data.Exists) return;
        foreach (var left in Directory.EnumerateDirectories(data.PathWithSlash, "*" + DiscardedMark + "*", SearchOption.TopDirectoryOnly))
            TryDeleteFolder(left);
    }

    private static void TryDeleteFolder(string folder)
    {
        if (ResFileIO.InPackage(folder)) return;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
