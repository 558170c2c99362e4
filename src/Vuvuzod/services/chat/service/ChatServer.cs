using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vuvuzod.Services;

/// <summary>
/// Serves a <see cref="ChatHub"/> over TCP on 127.0.0.1 only: one line of JSON per request, answer and
/// event. Each connection has a reader thread that hands its requests to the hub in order and a writer
/// thread with a bounded queue, so a client that stops reading is dropped instead of stalling the others.
/// </summary>
public sealed class ChatServer : IDisposable
{
    /// <summary>Lines a connection may have waiting to be written before it counts as gone.</summary>
    public const int MaxQueuedLines = 100_000;

    private readonly TcpListener m_listener;
    private readonly Thread m_acceptThread;
    private readonly ConcurrentDictionary<Connection, byte> m_connections = new();
    private volatile bool m_stopping;

    private ChatServer(ChatHub hub, int port)
    {
        Hub = hub;
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "chat server accept" };
        m_acceptThread.Start();
    }

    /// <summary>Starts serving <paramref name="hub"/> on 127.0.0.1 at <paramref name="port"/> (0: any free port).</summary>
    public static ChatServer Start(ChatHub hub, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(hub);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        return new ChatServer(hub, port);
    }

    public ChatHub Hub { get; }
    public int Port { get; }

    /// <summary>The address a chat client is given to reach this server.</summary>
    public string Address => "tcp://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void AcceptLoop()
    {
        while (!m_stopping)
        {
            TcpClient tcp;
            try { tcp = m_listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { break; }
            tcp.NoDelay = true;
            var connection = new Connection(this, tcp);
            m_connections[connection] = 0;
            connection.Start();
        }
    }

    public void Dispose()
    {
        if (m_stopping) return;
        m_stopping = true;
        m_listener.Stop();
        foreach (var c in m_connections.Keys) c.Close();
        m_acceptThread.Join(2000);
    }

    private sealed class Connection(ChatServer server, TcpClient tcp)
    {
        private readonly BlockingCollection<string> m_out = new(MaxQueuedLines);
        private ChatHubSession? m_session;
        private int m_closed;

        public void Start()
        {
            new Thread(WriteLoop) { IsBackground = true, Name = "chat server writer" }.Start();
            try { m_session = server.Hub.Attach(Enqueue, Close); }
            catch (ChatServiceException) { Close(); return; }
            new Thread(ReadLoop) { IsBackground = true, Name = "chat server reader" }.Start();
        }

        private void Enqueue(string line)
        {
            try
            {
                if (!m_out.TryAdd(line)) Close();
            }
            catch (InvalidOperationException) { }
        }

        private void ReadLoop()
        {
            try
            {
                var reader = new ChatLineReader(tcp.GetStream());
                while (Volatile.Read(ref m_closed) == 0 && reader.ReadLine() is { } line) server.Hub.Receive(m_session!, line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or ChatServiceException or SocketException or InvalidOperationException) { }
            catch (Exception e)
            {
                // A worker thread's failure would end the server; this connection ends instead.
                Quarl.EngineLog.Exception(e, "chat server connection");
            }
            Close();
        }

        private void WriteLoop()
        {
            try
            {
                var stream = tcp.GetStream();
                foreach (var line in m_out.GetConsumingEnumerable())
                    stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException) { }
            finally { tcp.Dispose(); }
        }

        public void Close()
        {
            if (Interlocked.Exchange(ref m_closed, 1) != 0) return;
            if (m_session is { } s) server.Hub.Detach(s);
            server.m_connections.TryRemove(this, out _);
            // The writer sends what is queued (a "kicked" notice, say) and then closes the socket.
            m_out.CompleteAdding();
            try { tcp.Client.Shutdown(SocketShutdown.Receive); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }
}
