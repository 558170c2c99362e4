/*
 * Carries one request from its first byte to its outcome, over HTTP or from a file: address.
 * TransferAsync picks the source; ReceiveHttpAsync or ReceiveFileAsync sets the status and headers
 * and passes a stream to ReceiveBodyAsync, which delivers chunks to the download handler, on the
 * main thread if the handler asks for that. Failures travel up as exceptions to TransferAsync,
 * which turns them into an error kind, settles the handler and ends the operation. The
 * whole-request limit, the stall limit and the abort all act through one linked token.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Quarl;

public sealed partial class HttpRequest
{
    /// <summary>
    /// Shared by all requests so that they reuse pooled connections; anything that differs per
    /// request belongs on the message.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        // The body is handed over exactly as sent, so lengths and byte ranges mean what the server says.
        AutomaticDecompression = DecompressionMethods.None,
        // Redirects are followed here, so a loop ends as an error and a hop to another host is logged.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // TransferAsync sets the limits with its own tokens; HttpClient's default limit would cut
        // across them.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Set on the transfer's thread once its fate is decided and read by work queued for the main
    /// thread, which then leaves the handler alone.
    /// </summary>
    private volatile bool _ended;

    /// <summary>The handler threw or refused data; the transfer stops with a data-processing error.</summary>
    private sealed class HandlerFailure(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>The server's redirects lead nowhere; the transfer ends as a protocol error.</summary>
    private sealed class RedirectFailure(string message) : Exception(message);

    /// <summary>Hops a request follows before it gives up.</summary>
    public const int MaxRedirects = 10;

    /// <summary>How long a transfer that broke off waits for the main thread to take the bytes that had arrived.</summary>
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(5);

    private bool IsFileUrl => Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    private async Task TransferAsync(HttpOperation op, DownloadHandler handler)
    {
        using var whole = new CancellationTokenSource();
        // Covers everything: connecting, redirects and the body.
        whole.CancelAfter(Limit(TimeoutSeconds));
        using var stall = new CancellationTokenSource();
        var stallSpan = Limit(StallTimeoutSeconds);
        // Starts here so that it also covers the wait for the headers; ReceiveBodyAsync restarts
        // it before each read.
        stall.CancelAfter(stallSpan);
        using var any = CancellationTokenSource.CreateLinkedTokenSource(whole.Token, stall.Token, _abort.Token);
        var ct = any.Token;

        HttpErrorKind kind = HttpErrorKind.None;
        string? error = null;
        bool complete = false;
        // The catch filters are ordered: an abort wins over the whole-request limit, and that over
        // the stall limit. A cancellation from none of the three, such as a connect timeout, falls
        // to the last catch as a connection error.
        try
        {
            if (IsFileUrl) await ReceiveFileAsync(op, handler, stall, stallSpan, ct).ConfigureAwait(false);
            else await ReceiveHttpAsync(op, handler, stall, stallSpan, ct).ConfigureAwait(false);
            // Reached only after the handler has accepted the whole body; it decides between
            // Complete and Abandon.
            complete = true;
            // An error status is still a complete transfer, so the handler keeps the body of the
            // error answer.
            if (ResponseCode >= 400)
            {
                kind = HttpErrorKind.ProtocolError;
                error = $"HTTP/1.1 {ResponseCode} {ReasonOf(ResponseCode)}";
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            (kind, error) = (HttpErrorKind.Aborted, "Request aborted");
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested)
        {
            (kind, error) = (HttpErrorKind.Timeout, $"Request timeout (no answer within {TimeoutSeconds} s)");
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            (kind, error) = (HttpErrorKind.Timeout, $"Request timeout (no data for {StallTimeoutSeconds} s)");
        }
        catch (HandlerFailure e)
        {
            (kind, error) = (HttpErrorKind.DataProcessingError, e.Message);
        }
        catch (RedirectFailure e)
        {
            (kind, error) = (HttpErrorKind.ProtocolError, e.Message);
        }
        catch (Exception e)
        {
            // Refused or lost connections, answers cut short, malformed addresses.
            (kind, error) = (HttpErrorKind.ConnectionError, Describe(e));
        }

        // Must come before the handler is settled, so that a chunk still queued for the main
        // thread is refused and not written to a closed handler.
        _ended = true;
        // A handler that works on this thread is settled before the outcome is published, so a
        // failing Complete shows in it. One bound to the main thread is settled in the posted
        // action, which then sets ErrorKind and Error.
        if (!handler.ReceivesOnMainThread) SettleHandler(handler, complete, ref kind, ref error);
        _transferEnded.TrySetResult(new HttpOutcome(kind, error, ResponseCode));
        // Posted ahead of op.End, so the error fields are queued before the operation's finish.
        op.Post(() =>
        {
            if (handler.ReceivesOnMainThread) SettleHandler(handler, complete, ref kind, ref error);
            ErrorKind = kind;
            Error = error;
        });
        op.End();
    }

    /// <summary>
    /// A limit in seconds as a timer span: none for 0 or less, and none for a limit longer than a timer can
    /// wait (about 49 days), which would otherwise fail the transfer before it starts and leave it never ending.
    /// </summary>
    private static TimeSpan Limit(int seconds) =>
        seconds <= 0 || seconds > (uint.MaxValue - 1) / 1000 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds);

    /// <summary>
    /// A failure in Complete replaces the outcome, even an HTTP error status, with a
    /// data-processing error. A failure in Abandon is dropped, because the transfer already has its
    /// error.
    /// </summary>
    private static void SettleHandler(DownloadHandler handler, bool complete, ref HttpErrorKind kind, ref string? error)
    {
        try
        {
            if (complete) handler.Complete();
            else handler.Abandon();
        }
        catch (Exception e) when (complete)
        {
            (kind, error) = (HttpErrorKind.DataProcessingError, $"the download handler failed to complete: {e.Message}");
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Sends one message per hop until an answer is not a redirect to follow. Status, headers and
    /// reason are taken from that last answer only.
    /// </summary>
    private async Task ReceiveHttpAsync(HttpOperation op, DownloadHandler handler, CancellationTokenSource stall, TimeSpan stallSpan, CancellationToken ct)
    {
        var address = new Uri(Url);
        // Method and body are copied to locals because a redirect may change them for the next hop
        // while the request keeps its own.
        string method = Method;
        byte[]? body = UploadData;
        var asked = new HashSet<string>(StringComparer.Ordinal);
        // Once set it stays set, so a chain that returns to the first host still goes without the
        // Authorization header.
        bool crossedHosts = false;
        for (int hop = 0; ; hop++)
        {
            asked.Add(address.AbsoluteUri);
            // HttpClient refuses to send the same message twice, so each hop builds a new one.
            using var message = BuildMessage(method, address, body, crossedHosts);
            // Returns as soon as the headers are in, so the body is streamed to the handler and
            // not buffered first.
            var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            using (response)
            {
                int code = (int)response.StatusCode;
                // A redirect status without a Location header counts as the final answer, and its
                // body goes to the handler.
                if (IsRedirect(code) && response.Headers.Location is { } location)
                {
                    // A relative Location such as "/b" is resolved against the address just asked,
                    // not the first one.
                    var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                    if (asked.Contains(next.AbsoluteUri))
                        throw new RedirectFailure($"redirect loop: {address} sends back to {next}, asked before");
                    // hop starts at 0, so the tenth redirect (hop 9) is followed and the eleventh
                    // (hop 10) fails.
                    if (hop + 1 > MaxRedirects)
                        throw new RedirectFailure($"more than {MaxRedirects} redirects from {Url}");
                    // Only http and https are followed, and never from https down to http, which
                    // would send the request unencrypted.
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps
                        || (address.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp))
                        throw new RedirectFailure($"{address} redirects to {next}, which is not followed");
                    if (!SameHost(address, next))
                    {
                        crossedHosts = true;
                        EngineLog.Warning($"[HttpRequest] {address} redirects to another host: {next}");
                    }
                    // As browsers do: a 303, and a 301 or 302 of a post, asks the new address with a plain GET.
                    if (code == 303 || (code is 301 or 302 && method == "POST"))
                    {
                        // A HEAD stays a HEAD so that no body is asked for. A 307 or 308, and a
                        // 301 or 302 of a method other than POST, keep method and body.
                        method = method == "HEAD" ? "HEAD" : "GET";
                        body = null;
                    }
                    address = next;
                    continue;
                }
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                // HttpClient keeps headers such as Content-Type and Content-Length with the
                // content, so both collections are merged.
                foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                _responseHeaders = headers;
                ResponseCode = code;
                _reason = response.ReasonPhrase;
                // -1 tells the handler that the server gave no length.
                long length = response.Content.Headers.ContentLength ?? -1;
                await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                await ReceiveBodyAsync(op, handler, stream, length, stall, stallSpan, ct).ConfigureAwait(false);
                return;
            }
        }
    }

    private static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// The port counts as well, so going from http to https on the default ports (80 to 443) is a
    /// change of host.
    /// </summary>
    private static bool SameHost(Uri a, Uri b) =>
        string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private HttpRequestMessage BuildMessage(string method, Uri address, byte[]? body, bool crossedHosts)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), address);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(UploadContentType);
        }
        foreach (var (name, value) in _headers)
        {
            // Credentials meant for the first host do not travel to another one.
            if (crossedHosts && string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase)) continue;
            // Refused for headers that belong to the content, such as Content-Type; those are set
            // on the content below.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Without a body, an empty content is made just to carry the header.
            message.Content ??= new ByteArrayContent([]);
            // Removing first lets the caller's value replace the one set from UploadContentType
            // instead of joining it.
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                // The caller has not received the message yet, so it must be disposed here.
                message.Dispose();
                throw new InvalidOperationException($"the request header '{name}' cannot be sent");
            }
        }
        return message;
    }

    /// <summary>
    /// Answers like a small HTTP server, with 200, 206, 403, 404 or 416, so that handlers and
    /// callers need no special case for local files.
    /// </summary>
    private async Task ReceiveFileAsync(HttpOperation op, DownloadHandler handler, CancellationTokenSource stall, TimeSpan stallSpan, CancellationToken ct)
    {
        string path = new Uri(Url).LocalPath;
        if (!File.Exists(path))
        {
            ResponseCode = 404;
            // An empty body still goes through the handler, and TransferAsync then reports the 404
            // as a protocol error.
            await ReceiveBodyAsync(op, handler, Stream.Null, 0, stall, stallSpan, ct).ConfigureAwait(false);
            return;
        }
        FileStream file;
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, as the body is already read
            // in large chunks.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (UnauthorizedAccessException)
        {
            ResponseCode = 403;
            await ReceiveBodyAsync(op, handler, Stream.Null, 0, stall, stallSpan, ct).ConfigureAwait(false);
            return;
        }
        await using (file)
        {
            long total = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            long start = 0, count = total;
            ResponseCode = 200;
            // A Range header that cannot be parsed is ignored, and the whole file is sent with
            // 200.
            if (GetRequestHeader("Range") is { } range && TryParseRange(range, total, out long from, out long to))
            {
                // A start at or past the end, such as "bytes=100-" of 100 bytes, has nothing to
                // send.
                if (from >= total)
                {
                    ResponseCode = 416;
                    headers["Content-Range"] = $"bytes */{total}";
                    count = 0;
                }
                else
                {
                    ResponseCode = 206;
                    start = from;
                    // Both ends are inclusive and the end is capped: "bytes=90-200" of 100 bytes
                    // gives 99 - 90 + 1 = 10 bytes.
                    count = Math.Min(to, total - 1) - from + 1;
                    headers["Content-Range"] = $"bytes {from}-{from + count - 1}/{total}";
                }
            }
            headers["Content-Length"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _responseHeaders = headers;
            file.Position = start;
            Stream body = count == total ? file : new LimitedStream(file, count);
            await ReceiveBodyAsync(op, handler, body, count, stall, stallSpan, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Reads the body and hands it to the handler. A handler that wants the main thread gets each chunk
    /// there, while the next one is read into the other of two buffers, so the transfer never waits a frame
    /// for every read. The buffers come from a shared pool and go back to it once no chunk in them is still
    /// on its way. When the transfer breaks off (cut, stalled, aborted), the bytes that arrived before the
    /// break still reach the handler: a resumable download keeps every byte the network delivered.
    /// </summary>
    private async Task ReceiveBodyAsync(HttpOperation op, DownloadHandler handler, Stream body, long length,
        CancellationTokenSource stall, TimeSpan stallSpan, CancellationToken ct)
    {
        Interlocked.Exchange(ref _contentLength, length);
        if (handler.ReceivesOnMainThread) op.Post(() => { if (!_ended) handler.ReceiveContentLength(length); });
        else Guard(handler, () => handler.ReceiveContentLength(length));

        int size = handler.ChunkSize;
        bool twoBuffers = handler.ReceivesOnMainThread;
        // Rent may give a larger array, so size and not the array's length is the limit. With one
        // buffer, spare is the same array as fill.
        byte[] fill = ArrayPool<byte>.Shared.Rent(size), spare = twoBuffers ? ArrayPool<byte>.Shared.Rent(size) : fill;
        int filled = 0;
        // The delivery of the other buffer, while one is on its way to the main thread.
        Task<bool>? inFlight = null;
        try
        {
            try
            {
                while (true)
                {
                    // Restarted for each read, so the limit applies to a gap in the data and not
                    // to the whole body.
                    stall.CancelAfter(stallSpan);
                    // There is always room left, because a full buffer is delivered below; an
                    // empty slice would read 0 and look like the end.
                    int n = await body.ReadAsync(fill.AsMemory(filled, size - filled), ct).ConfigureAwait(false);
                    if (n == 0) break;
                    filled += n;
                    Interlocked.Add(ref _downloaded, n);
                    // Looks at a finished delivery right away, so a refusal stops the transfer
                    // without waiting for a full buffer.
                    if (inFlight is { IsCompleted: true })
                    {
                        var done = inFlight;
                        inFlight = null;
                        await Accepted(handler, done).ConfigureAwait(false);
                    }
                    // With no delivery under way even a part-filled buffer goes out. Otherwise
                    // reads gather: 10 KB and then 20 KB arriving during a delivery leave as one
                    // chunk of 30 KB.
                    if (inFlight is null || filled == size)
                    {
                        if (inFlight is not null)
                        {
                            // Both buffers are in use, so reading must pause. The token ends only
                            // this wait; the delivery stays in inFlight for HandOverRest.
                            await Accepted(handler, inFlight.WaitAsync(ct)).ConfigureAwait(false);
                            inFlight = null;
                        }
                        inFlight = Deliver(op, handler, fill, filled);
                        (fill, spare) = (spare, fill);
                        filled = 0;
                    }
                }
                // The chunk under way must be accepted before the last one is sent, which keeps
                // the bytes in order.
                if (inFlight is not null)
                {
                    await Accepted(handler, inFlight.WaitAsync(ct)).ConfigureAwait(false);
                    inFlight = null;
                }
                if (filled > 0)
                {
                    inFlight = Deliver(op, handler, fill, filled);
                    // Cleared before the wait, so that if the wait breaks off HandOverRest does
                    // not deliver these bytes a second time.
                    filled = 0;
                    await Accepted(handler, inFlight.WaitAsync(ct)).ConfigureAwait(false);
                    inFlight = null;
                }
            }
            catch (Exception e) when (e is not HandlerFailure)
            {
                // Skipped for a HandlerFailure, as that handler wants no more data. The rethrow
                // keeps the first cause for TransferAsync to classify.
                inFlight = await HandOverRest(op, handler, inFlight, fill, filled).ConfigureAwait(false);
                throw;
            }
        }
        finally
        {
            // A chunk the main thread has not taken yet still reads its buffer: that buffer is left to the collector.
            if (inFlight is null || inFlight.IsCompleted)
            {
                ArrayPool<byte>.Shared.Return(fill);
                // Returned only when it is a separate array; returning one array twice could give
                // it to two renters.
                if (twoBuffers) ArrayPool<byte>.Shared.Return(spare);
            }
        }
    }

    /// <summary>
    /// Gives the handler what arrived before the transfer broke off: the chunk on its way, then the bytes
    /// read since. Answers the delivery still running when the main thread did not take it in time, else null.
    /// </summary>
    private async Task<Task<bool>?> HandOverRest(HttpOperation op, DownloadHandler handler, Task<bool>? inFlight, byte[] fill, int filled)
    {
        try
        {
            if (inFlight is not null)
            {
                // If the earlier chunk is not taken in time, the newer bytes are not sent after
                // it, and the caller learns that the buffers are still in use.
                if (!await Taken(inFlight).ConfigureAwait(false)) return inFlight;
                // A handler that failed or refused the earlier chunk gets nothing further.
                if (!inFlight.IsCompletedSuccessfully || !inFlight.Result) return null;
            }
            if (filled == 0) return null;
            var last = Deliver(op, handler, fill, filled);
            return await Taken(last).ConfigureAwait(false) ? null : last;
        }
        catch (HandlerFailure)
        {
            // The error that broke off the transfer stays the reported one, not this later
            // failure.
            return null;
        }
    }

    private static async Task<bool> Taken(Task<bool> delivery)
    {
        await Task.WhenAny(delivery, Task.Delay(HandOverWait)).ConfigureAwait(false);
        // Reading the exception marks it as observed; the caller checks the task's state itself.
        if (delivery.IsFaulted) _ = delivery.Exception;
        return delivery.IsCompleted;
    }

    /// <summary>
    /// Turns a refusal into a HandlerFailure; an exception stored in the delivery is rethrown by
    /// the await.
    /// </summary>
    private static async Task Accepted(DownloadHandler handler, Task<bool> delivery)
    {
        if (!await delivery.ConfigureAwait(false)) throw new HandlerFailure(handler.StopReason ?? "the download handler stopped the transfer");
    }

    private Task<bool> Deliver(HttpOperation op, DownloadHandler handler, byte[] buffer, int length)
    {
        // Runs the handler at once, so the task is already complete and the buffer is free again
        // on return.
        if (!handler.ReceivesOnMainThread) return Task.FromResult(Guard(handler, () => handler.ReceiveData(buffer, length)));
        // Without this option the transfer's next steps could run on the main thread, inside
        // TrySetResult.
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        op.Post(() =>
        {
            // Answers false without touching the buffer, so whoever still waits is released.
            if (_ended) { answer.TrySetResult(false); return; }
            try { answer.TrySetResult(handler.ReceiveData(buffer, length)); }
            catch (Exception e) { answer.TrySetException(new HandlerFailure(handler.StopReason ?? $"the download handler failed: {e.Message}", e)); }
        });
        return answer.Task;
    }

    private static T Guard<T>(DownloadHandler handler, Func<T> work)
    {
        try { return work(); }
        catch (Exception e) { throw new HandlerFailure(handler.StopReason ?? $"the download handler failed: {e.Message}", e); }
    }

    private static void Guard(DownloadHandler handler, Action work) => Guard(handler, () => { work(); return true; });

    private string? _reason;

    /// <summary>
    /// The table serves answers without a reason phrase, such as those for local files. Other codes
    /// use the enum's name, or the bare number when it has none.
    /// </summary>
    private string ReasonOf(long code) => !string.IsNullOrEmpty(_reason) ? _reason! : code switch
    {
        403 => "Forbidden",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        _ => ((HttpStatusCode)code).ToString(),
    };

    private static string Describe(Exception e)
    {
        // Walks down through HTTP and I/O wrappers to the cause beneath, such as a socket error,
        // and adds its message in brackets.
        var inner = e;
        while (inner.InnerException is not null && inner is HttpRequestException or IOException) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
    }

    /// <summary>Reads "bytes=from-" or "bytes=from-to".</summary>
    private static bool TryParseRange(string header, long total, out long from, out long to)
    {
        from = 0;
        // Stays in force for an open range: "bytes=500-" runs to the last byte.
        to = total - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var parts = header[6..].Split('-', 2);
        // A suffix range such as "bytes=-500" has no start and is rejected here; a list of ranges
        // fails on its end value below.
        if (parts.Length != 2 || !long.TryParse(parts[0].Trim(), out from) || from < 0) return false;
        if (parts[1].Trim().Length > 0 && (!long.TryParse(parts[1].Trim(), out to) || to < from)) return false;
        return true;
    }

    /// <summary>A read-only view of the next <c>count</c> bytes of a stream.</summary>
    private sealed class LimitedStream(Stream inner, long count) : Stream
    {
        /// <summary>
        /// Counts down by the bytes really read, since a read may return fewer than asked.
        /// </summary>
        private long _left = count;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int n) => Read(buffer.AsSpan(offset, n));
        public override int Read(Span<byte> buffer)
        {
            // Reports the end once the range is used up, even if the inner stream has more.
            if (_left <= 0) return 0;
            // The minimum is never above the buffer's length, so the cast to int cannot overflow.
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            _left -= n;
            return n;
        }
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            if (_left <= 0) return 0;
            int n = await inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, _left)], ct).ConfigureAwait(false);
            _left -= n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int n) => throw new NotSupportedException();
    }
}
