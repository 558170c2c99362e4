/*
 * Serves scripted HTTP answers to the client tests over real loopback sockets. The constructor
 * starts listening and launches AcceptLoop, which hands each connection to its own Serve task.
 * Serve reads one request, picks the behaviour by path and closes the connection when it returns.
 * The gates let a test hold an answer midway; they start open, so a test that needs one must reset
 * it before sending. Dispose cancels the shared token, which ends the accept loop and the waits
 * that use it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quarl.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port, for the behaviours the client must handle:
/// "/data" (honours Range with 206, 416 past the end), "/norange" (ignores Range, 200), "/status/N"
/// (answers N with a text body), "/stall" (sends part of the body, then nothing), "/drip" (the body in
/// small slow pieces), "/echo" (answers with the request it got), "/short" (closes before the announced length),
/// "/endless" (no length, never ends), "/stall-after-two-pieces", and redirects under "/redirect/".
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by AcceptLoop and walked by Dispose, possibly on different threads, so both lock the
    /// list.
    /// </summary>
    private readonly List<TcpClient> _clients = new();

    public TestHttpServer(byte[]? data = null)
    {
        // The values wrap at 256, so index 37 holds 259 - 256 = 3, and the pattern repeats every
        // 256 bytes. A part taken from the wrong place, such as 0 instead of 1000, therefore does
        // not match.
        Data = data ?? Enumerable.Range(0, 4000).Select(i => (byte)(i * 7)).ToArray();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // Port 0 was requested, so the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public byte[] Data { get; }

    /// <summary>How many body bytes "/stall" sends before it stops sending.</summary>
    public int StallAfter { get; set; } = 1000;

    /// <summary>Pieces and pause of "/drip".</summary>
    public int DripPieces { get; set; } = 20;
    public int DripPauseMs { get; set; } = 15;

    /// <summary>Set when "/drip" may send its last piece (lets a test look at the progress in between).</summary>
    public ManualResetEventSlim DripGate { get; } = new(true);

    /// <summary>Set when "/stall-after-two-pieces" may send its second piece of <see cref="StallAfter"/> bytes.</summary>
    public ManualResetEventSlim PiecesGate { get; } = new(true);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            lock (_clients) _clients.Add(client);
            // Each client gets its own task, so an answer that stalls or blocks on a gate does not
            // keep others from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>
    /// Every exception ends just this connection. That is the normal way out when the client leaves
    /// early or Dispose cancels a wait.
    /// </summary>
    private async Task Serve(TcpClient client)
    {
        try
        {
            using var _ = client;
            var stream = client.GetStream();
            var (method, target, headers, body) = await ReadRequest(stream);
            // The query is cut off for the choice of behaviour, so "/echo?v=1" is served as
            // "/echo", while target keeps the full text.
            string path = target.Split('?')[0];
            headers.TryGetValue("range", out var range);
            switch (path)
            {
                // Must come before the plain "/data" case, which would otherwise take requests
                // with a range too.
                case "/data" when range is not null:
                    // Only the start is read: "bytes=1000-" gives 1000, and the answer runs from
                    // there to the end of the data.
                    long from = long.Parse(range["bytes=".Length..].Split('-')[0]);
                    if (from >= Data.Length) await Send(stream, 416, "Range Not Satisfiable", [], $"Content-Range: bytes */{Data.Length}\r\n");
                    else await Send(stream, 206, "Partial Content", Data[(int)from..], $"Content-Range: bytes {from}-{Data.Length - 1}/{Data.Length}\r\n");
                    break;
                case "/data":
                case "/norange":
                    await Send(stream, 200, "OK", Data, "X-Test: yes\r\n");
                    break;
                case "/echo":
                    var text = new StringBuilder();
                    text.Append(method).Append(' ').Append(target).Append('\n');
                    // Sorted by name, so the echo does not depend on the order in which the client
                    // sent its headers.
                    foreach (var h in headers.OrderBy(h => h.Key)) text.Append(h.Key).Append(": ").Append(h.Value).Append('\n');
                    text.Append('\n').Append(Encoding.UTF8.GetString(body));
                    await Send(stream, 200, "OK", Encoding.UTF8.GetBytes(text.ToString()), "Content-Type: text/plain\r\n");
                    break;
                case "/stall":
                    await Head(stream, 200, "OK", Data.Length, "");
                    await stream.WriteAsync(Data.AsMemory(0, StallAfter));
                    await stream.FlushAsync();
                    // Keeps the connection open and silent. Returning would close it, and the
                    // client would see a broken connection instead of a stall.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case "/short":
                    await Head(stream, 200, "OK", Data.Length, "");
                    await stream.WriteAsync(Data.AsMemory(0, Data.Length / 2));
                    break;
                case "/endless":
                    // No length and no end: the body runs until the client goes away.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                    while (!_stop.IsCancellationRequested) await stream.WriteAsync(Data, _stop.Token);
                    break;
                case "/stall-after-two-pieces":
                    await Head(stream, 200, "OK", Data.Length, "");
                    await stream.WriteAsync(Data.AsMemory(0, StallAfter));
                    await stream.FlushAsync();
                    // Blocks this worker until a test opens the gate or the server is disposed.
                    // Data must hold at least twice StallAfter bytes, or the slice below throws.
                    PiecesGate.Wait(_stop.Token);
                    await stream.WriteAsync(Data.AsMemory(StallAfter, StallAfter));
                    await stream.FlushAsync();
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case "/redirect/to-data":
                    await Head(stream, 302, "Found", 0, "Location: /data\r\n");
                    break;
                // The two loop answers differ on purpose in code and form: this one is a 302 with
                // a relative location, the other a 307 with an absolute one.
                case "/redirect/loop-a":
                    await Head(stream, 302, "Found", 0, "Location: /redirect/loop-b\r\n");
                    break;
                case "/redirect/loop-b":
                    await Head(stream, 307, "Temporary Redirect", 0, $"Location: {Url("/redirect/loop-a")}\r\n");
                    break;
                case "/redirect/other-host":
                    await Head(stream, 301, "Moved Permanently", 0, $"Location: http://localhost:{Port}/data\r\n");
                    break;
                case "/claims-huge":
                    // Headers that promise far more than the answer ever carries.
                    await Head(stream, 200, "OK", 1_500_000_000, "");
                    await stream.WriteAsync(Data.AsMemory(0, 1000));
                    break;
                case "/drip":
                    await Head(stream, 200, "OK", Data.Length, "");
                    // Rounds up, so there are never more than DripPieces pieces: 4000 bytes in 20
                    // pieces gives 200 each, and 4001 gives 201 with a shorter last one.
                    int piece = (Data.Length + DripPieces - 1) / DripPieces;
                    for (int at = 0; at < Data.Length; at += piece)
                    {
                        // True only for the last piece, for example at 3800 with pieces of 200, so
                        // everything before it is sent even while the gate is closed.
                        if (at + piece >= Data.Length) DripGate.Wait(_stop.Token);
                        await stream.WriteAsync(Data.AsMemory(at, System.Math.Min(piece, Data.Length - at)), _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                        await Task.Delay(DripPauseMs, _stop.Token);
                    }
                    break;
                default:
                    if (path.StartsWith("/status/"))
                    {
                        int code = int.Parse(path["/status/".Length..]);
                        await Send(stream, code, code == 404 ? "Not Found" : "Server Error", Encoding.UTF8.GetBytes($"status {code} body"), "");
                    }
                    else await Send(stream, 404, "Not Found", [], "");
                    break;
            }
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Returns method, target, headers with lower-case names, and body. Names are lowered because
    /// HTTP ignores their case, and Serve looks them up as "range" and "content-length". A name
    /// sent twice makes ToDictionary throw, which ends the connection.
    /// </summary>
    private static async Task<(string, string, Dictionary<string, string>, byte[])> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads single bytes up to the empty line, so that no part of the body is taken from the
        // stream along with the headers.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("client left");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("content-length", out var len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            await stream.ReadExactlyAsync(body);
        }
        return (first[0], first[1], headers, body);
    }

    /// <summary>
    /// Writes the announced length as given, whatever is sent afterwards, which is what lets
    /// "/short" and "/claims-huge" promise too much. Each header in extra must bring its own line
    /// end; the final one closes the head.
    /// </summary>
    private static async Task Head(NetworkStream s, int code, string reason, long length, string extra) =>
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code} {reason}\r\nContent-Length: {length}\r\nConnection: close\r\n{extra}\r\n"));

    private static async Task Send(NetworkStream s, int code, string reason, byte[] body, string extra)
    {
        await Head(s, code, reason, body.Length, extra);
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    public void Dispose()
    {
        // Cancelling comes first, so the accept loop and waiting answers stop before their sockets
        // go. Closing the clients then breaks off writes that do not watch the token.
        _stop.Cancel();
        _listener.Stop();
        DripGate.Set();
        PiecesGate.Set();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
