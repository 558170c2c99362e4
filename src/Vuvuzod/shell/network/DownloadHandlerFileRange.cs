using System.Globalization;
using Quarl;

// ZNLFrameworkExt.Networking, not Vuvuzod.Shell like the rest of the folder: the client gives this
// handler a namespace of its own, and it stays whatever folder it sits in.
namespace ZNLFrameworkExt.Networking;

/// <summary>
/// Receives an HTTP answer straight into a file, continuing a partial file with a "Range" request,
/// and measures speed and progress. Only an answer that carries the asked-for bytes is written: a 206
/// that starts where the file ends is appended, a 200 (the whole body) replaces the partial file, and
/// any other status (404, 416, 500...) leaves the file as it was. An answer that runs past the length it
/// announced, or past <see cref="MaxFileSize"/>, is stopped there.
/// </summary>
public sealed class DownloadHandlerFileRange : ScriptedDownloadHandler
{
    public const int ReceiveBufferSize = 1024 * 1024;

    // The body of a refused answer (an error page) is read and dropped, up to this much.
    private const long MaxDrainedBytes = 1024 * 1024;
    private long m_drained;
    private readonly System.Diagnostics.Stopwatch? m_clock;

    private bool m_isDisposed;
    private readonly string m_path;
    private FileStream? m_fileStream;
    private readonly HttpRequest m_request;
    private long m_localFileSize;
    private long m_totalFileSize;
    private long m_curFileSize;
    private float m_lastTime;
    private float m_lastDataSize;
    private float m_downloadSpeed;
    // The digest of the file, taken on a worker behind the writes once the answer was taken.
    private TrailingFileDigest? m_digest;

    /// <summary>Raised when the answer's length is known.</summary>
    public event Action? StartDownloadEvent;

    public DownloadHandlerFileRange(string path, bool reDownload, HttpRequest request) : this(path, reDownload, request, receiveOnTransferThread: false) { }

    /// <summary>
    /// With <paramref name="receiveOnTransferThread"/> the file is written on the transfer's own thread, and the
    /// speed is measured on the wall clock instead of the game clock.
    /// </summary>
    public DownloadHandlerFileRange(string path, bool reDownload, HttpRequest request, bool receiveOnTransferThread)
        : base(ReceiveBufferSize, receiveOnTransferThread)
    {
        if (receiveOnTransferThread) m_clock = System.Diagnostics.Stopwatch.StartNew();
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_request = request ?? throw new ArgumentNullException(nameof(request));
        m_path = Path.GetFullPath(path);
        if (File.Exists(m_path))
        {
            if (reDownload) File.Delete(m_path);
            else m_localFileSize = new FileInfo(m_path).Length;
        }
        // Not append mode: an answer that ignores the range must be able to start the file over.
        m_fileStream = new FileStream(m_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        m_fileStream.Seek(0, SeekOrigin.End);
        m_curFileSize = m_localFileSize;
        // Nothing to resume asks for the whole answer: a range from 0 of an empty file is one no server can serve.
        if (m_localFileSize > 0) request.SetRequestHeader("Range", "bytes=" + m_localFileSize.ToString(CultureInfo.InvariantCulture) + "-");
    }

    public float DownloadSpeed => m_downloadSpeed;
    public long FileSize => m_totalFileSize;
    public float DownloadProgress => GetProgress();

    /// <summary>Bytes of the file now.</summary>
    public long CurrentFileSize => m_curFileSize;

    /// <summary>Why the answer's body was not written, or null when it was taken.</summary>
    public string? RefusedReason { get; private set; }

    /// <summary>
    /// True when the server's range answer does not fit the partial file: a part that starts elsewhere than the
    /// file's end, or no part at all (416) for a file that holds bytes. Only then does the file start over.
    /// </summary>
    public bool RangeMismatch { get; private set; }

    /// <summary>The file may grow to this many bytes (0: no limit of its own); a transfer past it is stopped.</summary>
    public long MaxFileSize { get; set; }

    /// <summary>
    /// Whether the MD5 digest of the file is taken while the answer is written, on a worker that reads the
    /// bytes back behind the writes, so that <see cref="Digest"/> gives it soon after the transfer ends without
    /// the transfer ever waiting for it. Set before the request is sent.
    /// </summary>
    public bool DigestWhileWriting { get; init; }

    /// <summary>
    /// With <see cref="DigestWhileWriting"/>, the digest of the whole file (the bytes it held before, when the
    /// answer continues them, and the answer's) from the moment the answer is taken; it completes once the answer
    /// has been taken whole, and gives null for an answer that was refused, broke off or was dropped. Null when
    /// no answer was taken.
    /// </summary>
    internal TrailingFileDigest? Digest => m_digest;

    private float Now => m_clock is { } clock ? (float)clock.Elapsed.TotalSeconds : GameTime.Time;

    protected override void OnContentLength(long length)
    {
        try
        {
            TakeAnswer(length);
        }
        catch (IOException e)
        {
            RefusedReason = "cannot prepare the file: " + e.Message;
        }
        StartDownloadEvent?.Invoke();
    }

    private void TakeAnswer(long length)
    {
        long code = m_request.ResponseCode;
        if (code == 206)
        {
            // A part that starts elsewhere than the file's end would splice unrelated bytes into it.
            if (m_request.GetResponseHeader("Content-Range") is { } range && RangeStart(range) is long start && start != m_localFileSize)
            {
                RefusedReason = $"range answer starts at {start}, the file holds {m_localFileSize}";
                RangeMismatch = true;
            }
        }
        else if (code == 200)
        {
            // The server ignored the range and sends everything: start the file over.
            if (m_localFileSize > 0 && m_fileStream is not null)
            {
                m_fileStream.SetLength(0);
                m_localFileSize = 0;
                m_curFileSize = 0;
            }
        }
        else
        {
            RefusedReason = "status " + code.ToString(CultureInfo.InvariantCulture);
            RangeMismatch = code == 416 && m_localFileSize > 0;
        }
        // Started once the answer decided what the file keeps: a partial that an answer starts over is digested from nothing.
        if (DigestWhileWriting && RefusedReason is null && m_fileStream is not null) m_digest = new TrailingFileDigest(m_path, m_curFileSize);

        if (m_request.GetResponseHeader("Content-Length") is { Length: > 0 } header && long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            length = parsed;
        // A body without a length (streamed until the connection closes) leaves the total unknown, 0,
        // unless a range answer names the whole size: the local bytes alone are no total to measure against.
        if (length >= 0) m_totalFileSize = m_localFileSize + length;
        else m_totalFileSize = code == 206 && m_request.GetResponseHeader("Content-Range") is { } whole && RangeTotal(whole) is long total ? total : 0;
        m_lastTime = Now;
        m_lastDataSize = m_curFileSize;
    }

    protected override bool OnData(byte[] buffer, int length)
    {
        if (buffer is null || length == 0) return false;
        if (RefusedReason is not null)
        {
            // drained, never written
            m_drained += length;
            if (m_drained <= MaxDrainedBytes) return true;
            StopReason = $"the refused answer ({RefusedReason}) runs on past {MaxDrainedBytes} bytes";
            return false;
        }
        if (m_fileStream is null) return false;
        long after = m_curFileSize + length;
        // A server that sends more than it said, or far more than the file can be, would fill the disk.
        if (m_totalFileSize > 0 && after > m_totalFileSize)
        {
            StopReason = $"the answer runs past the {m_totalFileSize} bytes it announced";
            return false;
        }
        if (MaxFileSize > 0 && after > MaxFileSize)
        {
            StopReason = $"the file runs past {MaxFileSize} bytes, far more than it should hold";
            return false;
        }
        m_fileStream.Write(buffer, 0, length);
        // Handed to the system at once, so a process that dies keeps every byte it has received.
        m_fileStream.Flush();
        m_curFileSize += length;
        m_digest?.Grew(m_curFileSize);
        float now = Now;
        float elapsed = now - m_lastTime;
        if (elapsed >= 1f)
        {
            m_downloadSpeed = (m_curFileSize - m_lastDataSize) / elapsed;
            m_lastTime = now;
            m_lastDataSize = m_curFileSize;
        }
        return true;
    }

    public override float GetProgress() => m_totalFileSize == 0 ? 0f : (float)((double)m_curFileSize / m_totalFileSize);

    protected override byte[]? GetData() => null;
    protected override string? GetText() => null;

    protected override void OnComplete()
    {
        if (RefusedReason is null && m_fileStream is not null) m_digest?.Complete(m_curFileSize);
        Clean();
    }

    public override void Dispose()
    {
        if (m_isDisposed) return;
        m_isDisposed = true;
        base.Dispose();
        Clean();
    }

    private void Clean()
    {
        m_downloadSpeed = 0;
        // A transfer that did not end whole leaves no digest; a completed one goes on to its end.
        m_digest?.Abandon();
        m_fileStream?.Dispose();
        m_fileStream = null;
    }

    private static long? RangeTotal(string contentRange)
    {
        // "bytes start-end/total"; "*" for an unknown total
        int slash = contentRange.LastIndexOf('/');
        return slash >= 0 && long.TryParse(contentRange.AsSpan(slash + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static long? RangeStart(string contentRange)
    {
        // "bytes start-end/total"
        var text = contentRange.Trim();
        if (!text.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return null;
        var dash = text.IndexOf('-', 6);
        return dash > 6 && long.TryParse(text.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
