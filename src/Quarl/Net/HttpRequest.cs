namespace Quarl;

/// <summary>
/// One HTTP (or file://) request. Configure it, <see cref="Send"/> it, then read its outcome once
/// <see cref="IsDone"/>. The transfer runs on worker threads; state changes and callbacks arrive on the
/// main thread. A request left without a time limit still ends when no byte arrives for
/// <see cref="StallTimeoutSeconds"/>.
/// </summary>
public sealed partial class HttpRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _abort = new();
    private HttpOperation? _operation;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private long _downloaded;
    private long _contentLength = -1;
    private bool _disposed;

    public HttpRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentException.ThrowIfNullOrEmpty(url);
        Method = method.ToUpperInvariant();
        Url = url;
    }

    /// <summary>
    /// A GET of <paramref name="url"/>; with a form, its fields follow the address after "?" (after "&amp;" when
    /// the address carries a query already).
    /// </summary>
    public static HttpRequest Get(string url, FormFields? query = null) =>
        new("GET", query is { Count: > 0 } ? url + (url.Contains('?') ? "&" : "?") + query.Encode() : url);

    /// <summary>A POST of an URL-encoded form (no body when the form is empty or absent).</summary>
    public static HttpRequest Post(string url, FormFields? form)
    {
        var r = new HttpRequest("POST", url);
        if (form is { Count: > 0 })
        {
            r.UploadData = form.EncodeBytes();
            r.UploadContentType = "application/x-www-form-urlencoded";
        }
        return r;
    }

    /// <summary>A POST of raw bytes with their content type.</summary>
    public static HttpRequest Post(string url, byte[] body, string contentType) =>
        new("POST", url) { UploadData = body, UploadContentType = contentType };

    public string Method { get; }
    public string Url { get; }

    /// <summary>The body to send, or null.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>The content type of <see cref="UploadData"/>.</summary>
    public string UploadContentType { get; set; } = "application/octet-stream";

    /// <summary>Limit for the whole request in seconds, answer included; 0 for none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The request ends in a time-out when no byte arrives for this many seconds (0 turns this off).</summary>
    public int StallTimeoutSeconds { get; set; } = 60;

    /// <summary>The limit a new request starts with for <see cref="MaxMemoryBodyBytes"/>: 64 MiB unless set.</summary>
    public static long DefaultMaxMemoryBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// The most bytes of body kept in memory when the body goes to the in-memory handler; an answer that
    /// announces or sends more ends the request with an error naming the limit.
    /// </summary>
    public long MaxMemoryBodyBytes { get; set; } = DefaultMaxMemoryBodyBytes;

    /// <summary>Where the body goes; an in-memory handler unless another is given before sending.</summary>
    public DownloadHandler DownloadHandler
    {
        get => field ??= new MemoryDownloadHandler();
        set
        {
            if (_operation is not null) throw new InvalidOperationException("the download handler cannot change once the request is sent");
            field = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>Sets (or replaces) a request header.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_operation is not null) throw new InvalidOperationException("headers cannot change once the request is sent");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? string.Empty));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The operation of the sent request, or null before <see cref="Send"/>.</summary>
    public HttpOperation? Operation => _operation;

    /// <summary>True once the request has ended (success, error, time-out or abort); set on the main thread.</summary>
    public bool IsDone => _operation?.IsDone ?? false;

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The body's length from the answer's headers, or -1 when unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>Received bytes over the announced length; 0 while the length is unknown; 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = ContentLength;
            return total > 0 ? Math.Min(1f, (float)DownloadedBytes / total) : 0f;
        }
    }

    /// <summary>The answer's status code; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    public HttpErrorKind ErrorKind { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>True when done with neither an HTTP error nor a network error.</summary>
    public bool IsSuccess => IsDone && ErrorKind == HttpErrorKind.None;

    /// <summary>The answer's headers (names ignore case); empty before they arrive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The body as text from the handler (null when the handler keeps none).</summary>
    public string? ResponseText => DownloadHandler.Text;

    /// <summary>The body's bytes from the handler (null when the handler keeps none).</summary>
    public byte[]? ResponseBytes => DownloadHandler.Bytes;

    private readonly TaskCompletionSource<HttpOutcome> _transferEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Completes on the transfer's own thread once the transfer has ended, before <see cref="IsDone"/> turns true
    /// on the main thread: work on other threads goes on without waiting for a frame. A handler that receives off
    /// the main thread has completed or been abandoned by then; one that receives on the main thread settles
    /// there afterwards.
    /// </summary>
    public Task<HttpOutcome> TransferEnded => _transferEnded.Task;

    /// <summary>Starts the transfer on a worker thread and returns at once.</summary>
    public HttpOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("a request can only be sent once");
        var op = _operation = new HttpOperation(this);
        var handler = DownloadHandler;
        if (handler is MemoryDownloadHandler memory) memory.MaxBytes = MaxMemoryBodyBytes;
        Task.Run(() => TransferAsync(op, handler));
        return op;
    }

    /// <summary>Stops the transfer; the request ends with <see cref="HttpErrorKind.Aborted"/>. Nothing happens once done.</summary>
    public void Abort()
    {
        if (_operation is null || IsDone) return;
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running transfer and frees the handler (closing its file).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        if (_operation is null || IsDone) DownloadHandler.Dispose();
        else _operation.Completed += _ => DownloadHandler.Dispose();
    }
}
