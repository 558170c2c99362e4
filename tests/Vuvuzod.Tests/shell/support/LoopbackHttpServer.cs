using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of its own choosing. It serves files from a
/// table (honouring "Range: bytes=N-" unless told not to), can answer chosen paths with a status,
/// and counts the requests in hand at once (from the connection's accept until its answer starts
/// going out) and every Range header it saw.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private int m_open, m_maxOpen;

    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public ConcurrentDictionary<string, int> ForcedStatus { get; } = new(StringComparer.Ordinal);
    public ConcurrentQueue<(string Path, string? Range)> Requests { get; } = new();

    /// <summary>Each request line's target as sent (path and query, still escaped), and its body.</summary>
    public ConcurrentQueue<(string Method, string Target, string Body)> Raw { get; } = new();

    /// <summary>Answer range requests with the whole file and 200, as a server without range support does.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Send bodies without "Content-Length", ended by closing the connection, as streaming servers do.</summary>
    public bool OmitContentLength { get; set; }

    /// <summary>Delay before each answer, so parallel requests overlap.</summary>
    public int AnswerDelayMs { get; set; }

    /// <summary>Paths whose answers stop after this many body bytes (the connection then hangs until closed).</summary>
    public ConcurrentDictionary<string, int> StallAfter { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths whose answers are cut after this many body bytes: the server closes the connection.</summary>
    public ConcurrentDictionary<string, int> CutAfter { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths whose answers announce no length and never end: after the body come zeros, without end.</summary>
    public ConcurrentDictionary<string, bool> Endless { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths whose answers announce this "Content-Length", whatever they send.</summary>
    public ConcurrentDictionary<string, long> ClaimedLength { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths answered with a redirect to this location.</summary>
    public ConcurrentDictionary<string, string> RedirectTo { get; } = new(StringComparer.Ordinal);

    /// <summary>Body bytes written so far, over every answer.</summary>
    public long BytesSent => Interlocked.Read(ref m_bytesSent);
    private long m_bytesSent;

    public LoopbackHttpServer()
    {
        m_listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public int MaxConcurrentConnections => Volatile.Read(ref m_maxOpen);

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        int open = Interlocked.Increment(ref m_open);
        int seen;
        while ((seen = Volatile.Read(ref m_maxOpen)) < open && Interlocked.CompareExchange(ref m_maxOpen, open, seen) != seen) { }
        // A client may open its next connection the moment the last byte of an answer is in, before this
        // task has run again; counting until the answer starts keeps that hand-over out of the count,
        // while requests a client really holds at once still overlap in the answer delay.
        var counted = true;
        void Uncount()
        {
            if (counted) Interlocked.Decrement(ref m_open);
            counted = false;
        }
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                while (!m_stop.IsCancellationRequested)
                {
                    var first = await reader.ReadLineAsync(m_stop.Token);
                    if (string.IsNullOrEmpty(first)) return;
                    string? range = null;
                    string? line;
                    int contentLength = 0;
                    while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(m_stop.Token)))
                    {
                        if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = line[6..].Trim();
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) contentLength = int.Parse(line[15..].Trim());
                    }
                    var bodyChars = new char[contentLength];
                    int got = 0;
                    while (got < contentLength) got += await reader.ReadAsync(bodyChars.AsMemory(got), m_stop.Token);
                    Raw.Enqueue((first.Split(' ')[0], first.Split(' ')[1], new string(bodyChars)));
                    var path = Uri.UnescapeDataString(first.Split(' ')[1].Split('?')[0]);
                    Requests.Enqueue((path, range));
                    if (AnswerDelayMs > 0) await Task.Delay(AnswerDelayMs, m_stop.Token);
                    Uncount();
                    await Answer(stream, path, range);
                    return; // one request per connection: every download is its own connection
                }
            }
        }
        catch (Exception) { }
        finally
        {
            Uncount();
        }
    }

    private async Task Answer(NetworkStream stream, string path, string? range)
    {
        if (RedirectTo.TryGetValue(path, out var location))
        {
            await Write(stream, 302, [("Location", location)], [], 0, null);
            return;
        }
        if (ForcedStatus.TryGetValue(path, out var status))
        {
            await Write(stream, status, [], Encoding.UTF8.GetBytes("forced " + status), 0, null);
            return;
        }
        if (!Files.TryGetValue(path, out var body))
        {
            await Write(stream, 404, [], Encoding.UTF8.GetBytes("not found"), 0, null);
            return;
        }
        long from = 0;
        if (!IgnoreRanges && range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range[6..].TrimEnd('-'), out from))
        {
            // A range from 0 of an empty file is one no real server can serve either.
            if (from >= body.Length)
            {
                await Write(stream, 416, [("Content-Range", "bytes */" + body.Length)], [], 0, null);
                return;
            }
            await Write(stream, 206, [("Content-Range", $"bytes {from}-{body.Length - 1}/{body.Length}")], body, (int)from, path);
            return;
        }
        await Write(stream, 200, [], body, 0, path);
    }

    private async Task Write(NetworkStream stream, int status, (string, string)[] headers, byte[] body, int offset, string? path)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(status < 400 ? "OK" : "Error").Append("\r\n");
        foreach (var (k, v) in headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        bool endless = path is not null && Endless.ContainsKey(path);
        if (path is not null && ClaimedLength.TryGetValue(path, out var claimed)) sb.Append("Content-Length: ").Append(claimed).Append("\r\n");
        else if (!OmitContentLength && !endless) sb.Append("Content-Length: ").Append(body.Length - offset).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), m_stop.Token);
        int count = body.Length - offset;
        if (path is not null && CutAfter.TryGetValue(path, out var cutAt) && cutAt < count)
        {
            await stream.WriteAsync(body.AsMemory(offset, cutAt), m_stop.Token);
            Interlocked.Add(ref m_bytesSent, cutAt);
            return;
        }
        if (endless)
        {
            await stream.WriteAsync(body.AsMemory(offset, count), m_stop.Token);
            var zeros = new byte[64 * 1024];
            while (!m_stop.IsCancellationRequested)
            {
                await stream.WriteAsync(zeros, m_stop.Token);
                Interlocked.Add(ref m_bytesSent, zeros.Length);
            }
            return;
        }
        if (path is not null && StallAfter.TryGetValue(path, out var stallAt) && stallAt < count)
        {
            await stream.WriteAsync(body.AsMemory(offset, stallAt), m_stop.Token);
            await stream.FlushAsync(m_stop.Token);
            await Task.Delay(Timeout.Infinite, m_stop.Token);
            return;
        }
        await stream.WriteAsync(body.AsMemory(offset, count), m_stop.Token);
        Interlocked.Add(ref m_bytesSent, count);
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
    }
}
