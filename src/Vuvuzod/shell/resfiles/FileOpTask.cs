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
    // Written by a hashing worker after the digest; read by the main thread only once it sees the flag.
    internal volatile bool isMd5Done;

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
}
