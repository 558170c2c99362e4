namespace Quarl;

/// <summary>
/// Writes the body to a file as it arrives, never holding it in memory. When the transfer does not
/// complete (aborted, timed out, connection lost) the file is removed unless <see cref="KeepOnAbort"/> is set;
/// a file that was appended to is cut back to what it held before instead.
/// An answer with an error status is a complete transfer: its body stays in the file.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private readonly object _gate = new();
    private FileStream? _file;
    private readonly bool _continuesExistingFile;

    /// <param name="path">The file to write; its folder is created.</param>
    /// <param name="append">Continue an existing file from its end instead of replacing it.</param>
    public FileDownloadHandler(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (dir is not null) Directory.CreateDirectory(dir);
        _continuesExistingFile = append && File.Exists(Path);
        _file = new FileStream(Path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
        InitialLength = _file.Length;
    }

    public string Path { get; }

    /// <summary>Length of the file before this transfer (non-zero when appending).</summary>
    public long InitialLength { get; }

    /// <summary>Keep the partial file when the transfer does not complete.</summary>
    public bool KeepOnAbort { get; set; }

    /// <summary>Bytes written by this transfer.</summary>
    public long WrittenBytes { get; private set; }

    internal override void ReceiveContentLength(long length) { }

    internal override bool ReceiveData(byte[] buffer, int length)
    {
        lock (_gate)
        {
            if (_file is null) return false;
            _file.Write(buffer, 0, length);
            WrittenBytes += length;
        }
        return true;
    }

    internal override void CompleteContent() => Close();

    internal override void Abandon()
    {
        if (_continuesExistingFile && !KeepOnAbort)
        {
            // The part downloaded before is still good: only what this transfer added goes.
            lock (_gate)
            {
                try { _file?.SetLength(InitialLength); }
                catch (IOException) { }
            }
            Close();
            return;
        }
        Close();
        if (!KeepOnAbort)
        {
            try { File.Delete(Path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private void Close()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
