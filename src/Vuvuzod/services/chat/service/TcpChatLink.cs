/*
 * Carries chat lines over a loopback TCP socket. ConnectAsync opens the socket and starts the
 * reader thread, which raises LineReceived until the stream ends or fails; Send writes from the
 * calling thread. Dispose, a failed send and the end of the reader all meet in Close, where
 * m_closed lets only the first through. Subscribe to the events before connecting, since a line
 * that arrives without a handler is dropped.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vuvuzod.Services;

/// <summary>
/// A chat link over TCP to a service on the loopback interface. One reader thread raises the arriving
/// lines; sends are written under a lock from the caller's thread.
/// </summary>
public sealed class TcpChatLink(IPEndPoint endPoint) : IChatLink
{
    private readonly object m_writeLock = new();
    private TcpClient? m_tcp;
    private NetworkStream? m_stream;
    private Thread? m_reader;
    private int m_closed;

    public event Action<string>? LineReceived;
    public event Action<Exception?>? Closed;

    /// <summary>
    /// Checked during construction, so an address off the loopback interface throws before any
    /// socket exists.
    /// </summary>
    public IPEndPoint EndPoint { get; } = IPAddress.IsLoopback(endPoint.Address)
        ? endPoint
        : throw new ChatServiceException($"the chat service must be on the loopback interface, not {endPoint.Address}");

    public async Task ConnectAsync(CancellationToken cancel)
    {
        var tcp = new TcpClient(EndPoint.AddressFamily) { NoDelay = true };
        try { await tcp.ConnectAsync(EndPoint, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            tcp.Dispose();
            throw new ChatServiceException($"cannot reach the chat service at {EndPoint}: {e.Message}", e);
        }
        m_tcp = tcp;
        m_stream = tcp.GetStream();
        m_reader = new Thread(ReadLoop) { IsBackground = true, Name = "chat link reader" };
        // Started last because ReadLoop takes m_stream as already set.
        m_reader.Start();
    }

    public void Send(string line)
    {
        var stream = m_stream;
        if (stream is null || Volatile.Read(ref m_closed) != 0) throw new ChatServiceException("the chat connection is closed");
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            // Line and break go out as one buffer under the lock, so lines from concurrent senders
            // can't interleave.
            lock (m_writeLock) stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Close(e);
            throw new ChatServiceException("the chat connection was lost: " + e.Message, e);
        }
    }

    private void ReadLoop()
    {
        Exception? reason = null;
        try
        {
            var reader = new ChatLineReader(m_stream!);
            while (reader.ReadLine() is { } line) LineReceived?.Invoke(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or ChatServiceException or SocketException)
        {
            reason = e;
        }
        catch (Exception e)
        {
            // A worker thread's failure would end the process; the connection ends instead.
            Quarl.EngineLog.Exception(e, "chat link reader");
            reason = e;
        }
        // A stream that simply ends leaves the reason null, which listeners see as a plain close.
        Close(Volatile.Read(ref m_closed) != 0 ? null : reason);
    }

    private void Close(Exception? reason)
    {
        if (Interlocked.Exchange(ref m_closed, 1) != 0) return;
        // Disposing the client also ends a read the reader thread is blocked in.
        try { m_tcp?.Dispose(); } catch (SocketException) { }
        // Runs on whichever thread closed first: the reader, a sender or the disposer.
        Closed?.Invoke(reason);
    }

    public void Dispose() => Close(null);
}
