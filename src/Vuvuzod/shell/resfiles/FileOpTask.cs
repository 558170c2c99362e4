using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>What one resource operation is doing.</summary>
public enum FileOp
{
    None = 0,
    CheckExtract = 1,
    Extract = 2,
    CheckUpdate = 3,
    Download = 4,
    Recover = 5,
}

/// <summary>The kind of one file's work.</summary>
public enum TaskType
{
    None = 0,
    CheckExtract = 1,
    Extract = 2,
    CheckUpdate = 3,
    Download = 4,
    CopyDownloaded = 5,
    RecoverCacheRes = 6,
}

/// <summary>One file's work, shared by the task runner, the operation and the callbacks of the copy or download it started.</summary>
public sealed class FileOpTask
{
    public TaskType op;
    public GameTask? taskCO;
    public ResFileInfo fileInfo;
    public bool isDone;
    public bool isError;
    public string? message;
    public ZNLBaseException? exception;
    public float speed;
    public float progress;
    public string? filePath;
    // An update's download, once verified: its place in the data folder and the place its old content is kept
    // during the commit, worked out on the worker. Null when the name leads out of the folder.
    internal string? targetPath;
    internal string? backupPath;
    // The verified download's identity on its device, taken on the worker: lets the commit exchange it with the
    // old file in one rename and a later start tell whether it did. Null where that cannot be told.
    internal FileId? fileId;
    // Written by a hashing worker after the digest; read by the main thread only once it sees the flag.
    internal volatile bool isMd5Done;

    // Work on a worker thread writes the outcome fields first and this flag last; the main thread reads
    // them only once it sees the flag set.
    internal volatile bool isFinished;

    // The transfer in flight, so the main thread can sample its progress and speed each frame.
    private volatile HttpRequest? m_transfer;
    private long m_bytesOfEndedTransfers;
    private long m_sampledBytes;

    public FileOpTask(TaskType op, ResFileInfo fileInfo)
    {
        this.op = op;
        this.fileInfo = fileInfo;
    }

    internal void StopWork()
    {
        taskCO?.Stop();
        taskCO = null;
    }

    /// <summary>Worker side: the work is done.</summary>
    internal void Finish()
    {
        progress = 1;
        isDone = true;
        isFinished = true;
    }

    /// <summary>Worker side: the work failed with this text and error (none for a wrong digest).</summary>
    internal void Fail(string? failure, ZNLBaseException? error)
    {
        message = failure;
        exception = error;
        isError = true;
        isFinished = true;
    }

    /// <summary>Worker side: a transfer of this task has started.</summary>
    internal void BeginTransfer(HttpRequest request) => m_transfer = request;

    /// <summary>Worker side: the current transfer has ended; its bytes still count for the speed.</summary>
    internal void EndTransfer()
    {
        if (m_transfer is not { } ended) return;
        Interlocked.Add(ref m_bytesOfEndedTransfers, ended.DownloadedBytes);
        m_transfer = null;
    }

    /// <summary>Main thread, once a frame while the work runs: progress and speed from the transfer in flight.</summary>
    internal void Sample(float frameSeconds)
    {
        var transfer = m_transfer;
        long bytes = Interlocked.Read(ref m_bytesOfEndedTransfers) + (transfer?.DownloadedBytes ?? 0);
        if (frameSeconds > 0f && float.IsFinite(frameSeconds)) speed = Math.Max(0, bytes - m_sampledBytes) / frameSeconds;
        m_sampledBytes = bytes;
        if (transfer is not null)
            progress = transfer.DownloadHandler is ScriptedDownloadHandler own ? own.GetProgress() : transfer.DownloadProgress;
    }
}
