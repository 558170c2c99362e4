/*
 * Keeps one TCP connection at a time and turns its byte stream into queued events. ConnectServer
 * drops the old connection and starts ConnectAsync, which goes on to ReadLoop; OnReceive then cuts
 * the bytes into frames and queues them through NetworkManager.AddEvent. The client field marks
 * the current connection: each background task compares its own TcpClient with it, so a replaced
 * or closed connection ends without reporting. OnRegister must run again before the client is used
 * after OnRemove.
 */
using System.Net;
using System.Net.Sockets;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// A TCP client with 16-bit little-endian length-prefixed frames, the first 16 bits of a frame being
/// its event code. Its events reach the main thread through the network manager's locked queue.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = 8192;
    private const string Tag = "SocketClient";

    private TcpClient? client;
    private NetworkStream? outStream;
    private MemoryStream memStream = new();
    private BinaryReader reader;
    /// <summary>
    /// Limits a single read, not a frame: longer frames collect in memStream over several reads.
    /// </summary>
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    /// <summary>
    /// Guards memStream and reader, which the read loop uses off the main thread while connecting
    /// and registering reset them.
    /// </summary>
    private readonly object m_streamLock = new();

    /// <summary>
    /// Shared by all instances; Close clears it, so each new connection attempt starts with false.
    /// </summary>
    public static bool loggedIn;

    public SocketClient() => reader = new BinaryReader(memStream);

    /// <summary>Fresh receive buffers (the network manager does this when it wakes).</summary>
    public void OnRegister()
    {
        lock (m_streamLock)
        {
            memStream = new MemoryStream();
            // The reader is bound to the stream it was made with, so the two are replaced
            // together.
            reader = new BinaryReader(memStream);
        }
    }

    /// <summary>Closes the connection and the receive buffers.</summary>
    public void OnRemove()
    {
        Close();
        lock (m_streamLock)
        {
            reader.Close();
            memStream.Close();
        }
    }

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void ConnectServer(string host, int port)
    {
        // A connection made before is closed, not just forgotten (it would stay open with its reader
        // running), and bytes of a frame it left half-received must not prefix the new connection's first.
        Close();
        lock (m_streamLock) memStream.SetLength(0);
        IPAddress[] addresses;
        try
        {
            // The lookup blocks the calling thread. An empty host is ruled out first because the
            // resolver would answer it with the local machine's addresses.
            addresses = string.IsNullOrEmpty(host) ? [] : Dns.GetHostAddresses(host);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            addresses = [];
        }
        if (addresses.Length == 0)
        {
            ZNLUtil.LogError(Tag, "host invalid");
            return;
        }
        var address = addresses[0];
        // The socket's address family must match the chosen address, or an IPv6 address could not
        // be connected to.
        var tcp = new TcpClient(address.AddressFamily) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
        // Set before the attempt starts, so that a failure of it is recognised as belonging to the
        // current connection.
        client = tcp;
        _ = ConnectAsync(tcp, address, port);
    }

    private async Task ConnectAsync(TcpClient tcp, IPAddress address, int port)
    {
        try
        {
            await tcp.ConnectAsync(address, port).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(client, tcp)) OnDisconnected(DisType.Exception, e.Message);
            return;
        }
        // The stream is stored before the Connect event is queued, so a receiver of that event can
        // send at once.
        outStream = tcp.GetStream();
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        _ = ReadLoop(tcp, outStream);
    }

    private async Task ReadLoop(TcpClient tcp, NetworkStream stream)
    {
        while (true)
        {
            int bytesRead;
            try
            {
                bytesRead = await stream.ReadAsync(byteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (ReferenceEquals(client, tcp)) OnDisconnected(DisType.Exception, e.Message);
                return;
            }
            // A read of zero bytes means the other end closed its side in an orderly way.
            if (bytesRead < 1)
            {
                if (ReferenceEquals(client, tcp)) OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                return;
            }
            lock (m_streamLock) OnReceive(byteBuffer, bytesRead);
            Array.Clear(byteBuffer, 0, bytesRead);
        }
    }

    /// <summary>Appends received bytes and takes every whole frame out; a partial frame waits for the next read.</summary>
    internal void OnReceive(byte[] bytes, int length)
    {
        // The caller holds m_streamLock. For the bytes 03 00 07 00 41 05, the length 3 takes out
        // 07 00 41, and the single 05 is kept as the start of the next length.
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Seek(0, SeekOrigin.Begin);
        while (RemainingBytes() >= 2)
        {
            int messageLen = reader.ReadUInt16();
            if (RemainingBytes() >= messageLen)
            {
                OnReceivedMessage(reader.ReadBytes(messageLen));
            }
            else
            {
                // Steps back over the length so that it is read again together with the rest of
                // the frame.
                memStream.Position -= 2;
                break;
            }
        }
        // The remainder is copied out before the stream is emptied, then written back at its
        // start, which keeps the stream from growing with frames already handled.
        var rest = reader.ReadBytes((int)RemainingBytes());
        memStream.SetLength(0);
        memStream.Write(rest, 0, rest.Length);
    }

    private long RemainingBytes() => memStream.Length - memStream.Position;

    private static void OnReceivedMessage(byte[] message)
    {
        // A length of 0 or 1 is a whole frame to OnReceive, so it is dropped here without
        // disturbing the frames after it.
        if (message.Length < 2)
        {
            ZNLUtil.LogError(Tag, "Frame of " + message.Length + " bytes has no event code");
            return;
        }
        var buffer = new ByteBuffer(message);
        int code = buffer.ReadShort();
        NetworkManager.AddEvent(code, buffer);
    }

    private void OnDisconnected(DisType dis, string msg)
    {
        // Closing first clears client, so another pending read or write of this connection that
        // fails later does not report a second disconnect.
        Close();
        int code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)code);
        NetworkManager.AddEvent(code, new ByteBuffer(buffer.ToBytes()));
        ZNLUtil.LogError(Tag, "Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    /// <summary>Sends one frame: the 16-bit length of the buffer's bytes, then the bytes; the buffer is closed afterwards.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        try
        {
            var body = buffer.ToBytes();
            if (body.Length > ushort.MaxValue) throw new ArgumentException("Frame of " + body.Length + " bytes is longer than a 16-bit length can tell");
            // Local copies keep the check and the write on the same objects even if Close clears
            // the fields in between.
            var tcp = client;
            var stream = outStream;
            if (tcp is null || !tcp.Connected || stream is null)
            {
                ZNLUtil.LogError(Tag, "client.connected----->>false");
                return;
            }
            var frame = new byte[body.Length + 2];
            // The length leaves out its own two bytes: a body of 300 bytes is preceded by 2C 01.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
            body.CopyTo(frame, 2);
            // Not awaited, so returning does not mean the frame was sent; a failed write arrives
            // later as an Exception event.
            _ = WriteAsync(tcp, stream, frame);
        }
        finally
        {
            // Runs on each way out, including the refusals above; the frame holds its own copy of
            // the bytes by then.
            buffer.Close();
        }
    }

    private async Task WriteAsync(TcpClient tcp, NetworkStream stream, byte[] frame)
    {
        try
        {
            await stream.WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(client, tcp)) OnDisconnected(DisType.Exception, e.Message);
        }
    }

    /// <summary>
    /// Reflects the state at the last socket operation, so a connection lost since then may still
    /// read as true.
    /// </summary>
    public bool IsConnected => client is { Connected: true };

    public void Close()
    {
        var tcp = client;
        // The fields are cleared before the socket is closed, so operations that fail because of
        // the closing find themselves outdated and stay silent. Calling this without a connection
        // is harmless, and no event is queued.
        client = null;
        outStream = null;
        if (tcp is not null)
        {
            try { tcp.Close(); } catch (Exception) { }
        }
        loggedIn = false;
    }
}
