/*
 * Checks the binary format of ByteBuffer and the socket client that carries such buffers as
 * frames. A real TcpListener on the loopback address plays the server: a test calls SendConnect,
 * accepts the peer and writes raw bytes to it. What the client receives becomes events that
 * NetworkManager hands out as frames advance, and the constructor's subscriber collects them in
 * m_events. The address and port are static settings, set in the constructor before any connect
 * and cleared in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

public class ByteBufferTests
{
    [Fact]
    public void EncodingsAreLittleEndianIntegersAndBigEndianFloats()
    {
        var b = new ByteBuffer();
        b.WriteString("é");
        b.WriteFloat(1f);
        b.WriteInt(1);
        b.WriteShort(0x0102);
        b.WriteBytes([9, 8]);
        // In order: the length 2 and the UTF-8 bytes C3 A9 of the string, the float 1 as 3F 80 00
        // 00, the int 1, the short as 2, 1, and the byte array behind a four-byte length. Strings
        // have a two-byte length.
        Assert.Equal([2, 0, 0xC3, 0xA9, 0x3F, 0x80, 0, 0, 1, 0, 0, 0, 2, 1, 2, 0, 0, 0, 9, 8], b.ToBytes());
        var r = new ByteBuffer(b.ToBytes());
        Assert.Equal("é", r.ReadString());
        Assert.Equal(1f, r.ReadFloat());
        Assert.Equal(1, r.ReadInt());
        Assert.Equal(0x0102, r.ReadShort());
        Assert.Equal([9, 8], r.ReadBytes());
    }

    /// <summary>
    /// Lengths above 32,767 would turn negative if the prefix were read as a signed 16-bit number.
    /// The double behind the string shows that the reader stops at the right place.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(32_767)]
    [InlineData(40_000)]
    [InlineData(65_535)]
    public void StringsRoundTripUpToTheLargest16BitLength(int length)
    {
        var text = new string('x', length);
        var b = new ByteBuffer();
        b.WriteString(text);
        b.WriteDouble(-2.5);
        var r = new ByteBuffer(b.ToBytes());
        Assert.Equal(text, r.ReadString());
        Assert.Equal(-2.5, r.ReadDouble());
    }

    [Fact]
    public void LongerStringsAndTruncatedReadsAreRefused()
    {
        Assert.Throws<ArgumentException>(() => new ByteBuffer().WriteString(new string('x', 65_536)));
        // The prefix promises 5 bytes but one follows. The next line promises 2,147,483,647 with
        // none behind them, which must also end in this exception.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([5, 0, 1]).ReadString());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0xFF, 0xFF, 0xFF, 0x7F]).ReadBytes());
    }
}

[Collection(EngineCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    /// <summary>
    /// Port 0 lets the system pick a free port; the constructor reads the chosen one back into
    /// AppConst.
    /// </summary>
    private readonly TcpListener m_server = new(IPAddress.Loopback, 0);
    private readonly NetworkManager m_net;
    private readonly List<(int Code, ByteBuffer Body)> m_events = new();

    public SocketClientTests()
    {
        m_server.Start();
        m_net = m_f.Framework.AddComponent<NetworkManager>();
        m_net.SocketEventDispatched += e => m_events.Add((e.Key, e.Value));
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)m_server.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        m_net.socket.Close();
        m_server.Stop();
        m_f.Dispose();
        AppConst.SocketAddress = string.Empty;
        AppConst.SocketPort = 0;
    }

    /// <summary>
    /// Builds a frame as the server sends it: a two-byte little-endian length that does not count
    /// itself, the code, then the string. Frame(7, "first") has a body of 2 + 2 + 5 = 9 bytes and
    /// so starts 9, 0, 7, 0, 5, 0.
    /// </summary>
    private static byte[] Frame(ushort code, string text)
    {
        var body = new ByteBuffer();
        body.WriteShort(code);
        body.WriteString(text);
        var bytes = body.ToBytes();
        return [(byte)bytes.Length, (byte)(bytes.Length >> 8), .. bytes];
    }

    [Fact]
    public void FramesArriveAsEventsEvenWhenSplitAcrossReadsAndMessagesGoOutFramed()
    {
        m_net.SendConnect();
        using var peer = m_server.AcceptTcpClient();
        var stream = peer.GetStream();
        Assert.True(m_f.RunUntil(() => m_events.Any(e => e.Code == Protocal.Connect)));

        var one = Frame(7, "first");
        var two = Frame(8, "second");
        var both = one.Concat(two).ToArray();
        // The first write holds the whole 11-byte first frame and 6 of the 12 bytes of the second,
        // so event 7 must come while 8 has to wait for the rest.
        int cut = one.Length + two.Length / 2;
        stream.Write(both, 0, cut);
        stream.Flush();
        Assert.True(m_f.RunUntil(() => m_events.Any(e => e.Code == 7)));
        Assert.DoesNotContain(m_events, e => e.Code == 8);
        stream.Write(both, cut, both.Length - cut);
        Assert.True(m_f.RunUntil(() => m_events.Any(e => e.Code == 8)));
        Assert.Equal("first", m_events.Single(e => e.Code == 7).Body.ReadString());
        Assert.Equal("second", m_events.Single(e => e.Code == 8).Body.ReadString());

        var outgoing = new ByteBuffer();
        outgoing.WriteShort(300);
        outgoing.WriteString("hi");
        m_net.SendMessage(outgoing);
        var received = new byte[8];
        int got = 0;
        stream.ReadTimeout = 5000;
        while (got < received.Length) got += stream.Read(received, got, received.Length - got);
        // The length 6 covers the code, the string length and two letters; the code 300 is 44 + 1
        // * 256.
        Assert.Equal([6, 0, 44, 1, 2, 0, (byte)'h', (byte)'i'], received);

        peer.Close();
        // The closed peer may be reported under either code, so both are accepted.
        Assert.True(m_f.RunUntil(() => m_events.Any(e => e.Code is Protocal.Disconnect or Protocal.Exception)));
        Assert.False(m_net.socket.IsConnected);
    }

    [Fact]
    public void AnUnresolvableHostStaysIdle()
    {
        using var log = Vuvuzod.Tests.Core.LogCapture.Start();
        AppConst.SocketAddress = "";
        m_net.SendConnect();
        Assert.Contains("[SocketClient] host invalid", log.Errors);
        Assert.False(m_net.socket.IsConnected);
    }

    [Fact]
    public void AReconnectClosesTheOldConnectionAndStartsWithAnEmptyReceiveBuffer()
    {
        m_net.SendConnect();
        using var first = m_server.AcceptTcpClient();
        Assert.True(m_f.RunUntil(() => m_events.Any(e => e.Code == Protocal.Connect)));
        var half = Frame(7, "left behind");
        first.GetStream().Write(half, 0, half.Length / 2);
        // The half frame has reached the client's buffer before it connects again.
        m_f.RunUntil(() => false, 300);

        m_net.SendConnect();
        using var second = m_server.AcceptTcpClient();
        // If the half frame were still buffered, these bytes would be taken as its missing rest
        // and event 9 would not appear.
        second.GetStream().Write(Frame(9, "fresh"));
        Assert.True(m_f.RunUntil(() => m_events.Any(e => e.Code == 9)));
        Assert.Equal("fresh", m_events.Single(e => e.Code == 9).Body.ReadString());
        Assert.DoesNotContain(m_events, e => e.Code == 7);

        var stream = first.GetStream();
        stream.ReadTimeout = 5000;
        // A read of 0 bytes is the end of the stream: the client has closed the old connection.
        Assert.Equal(0, stream.Read(new byte[1], 0, 1));
    }

    [Fact]
    public void AReceiverThatThrowsIsLoggedAndTheEventsQueuedAfterItStillArrive()
    {
        using var log = Vuvuzod.Tests.Core.LogCapture.Start();
        // This receiver is added after the one from the constructor, which therefore records event
        // 21 before the exception is thrown.
        m_net.SocketEventDispatched += e => { if (e.Key == 21) throw new InvalidOperationException("receiver broke"); };
        NetworkManager.AddEvent(21, new ByteBuffer());
        NetworkManager.AddEvent(22, new ByteBuffer());
        m_f.Host.Step();
        Assert.Equal([21, 22], m_events.Select(e => e.Code));
        Assert.Contains("[NetworkManager] Socket event 21 failed: receiver broke", log.Errors);
    }
}
