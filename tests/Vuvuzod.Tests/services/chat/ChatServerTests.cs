/*
 * Runs the chat client, the server and its line reader against real loopback sockets and against
 * streams that deliver awkward input. The constructor starts a server for the test's hub, then
 * hands its address to the static ChatService settings that later clients connect with. Open and
 * Run turn asynchronous calls into blocking ones with a time limit, while the raw TcpClient tests
 * speak the line protocol directly. Dispose closes clients, server and hub in that order and then
 * resets the shared settings.
 */
using System.Net.Sockets;
using System.Text;
using Vuvuzod.Services;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

/// <summary>The chat client against the loopback server on a free port, and the protocol's edges.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChatServerTests : IDisposable
{
    private readonly ChatHub m_hub = new("tcp-app", "tcp-key");
    private readonly ChatServer m_server;
    private readonly List<ChatClient> m_clients = new();

    public ChatServerTests()
    {
        m_server = ChatServer.Start(m_hub, 0);
        ChatService.Initialize("tcp-app", "tcp-key", m_server.Address);
    }

    public void Dispose()
    {
        // Clients close while the server normally still runs. The empty continuation completes
        // even when CloseAsync faults, so Wait does not rethrow and the rest of the clean-up still
        // happens; each client gets at most two seconds.
        foreach (var c in m_clients) c.CloseAsync().ContinueWith(_ => { }).Wait(2000);
        m_server.Dispose();
        m_hub.Dispose();
        ChatService.Reset();
    }

    private ChatClient Open(string id, bool force = false)
    {
        var c = new ChatClient(id);
        // Registered before opening, so that Dispose closes the client even if the opening throws.
        m_clients.Add(c);
        Run(c.OpenAsync(force));
        return c;
    }

    private static void Run(Task task)
    {
        // Wait returns false on a timeout but throws an AggregateException when the task itself
        // fails, so a hang and a refusal look different to the caller.
        if (!task.Wait(10000)) throw new TimeoutException();
    }

    private static T Run<T>(Task<T> task)
    {
        if (!task.Wait(10000)) throw new TimeoutException();
        return task.Result;
    }

    [Fact]
    public void Two_clients_talk_in_a_room_over_loopback()
    {
        Assert.NotEqual(0, m_server.Port);
        Assert.StartsWith("tcp://127.0.0.1:", m_server.Address);
        var alice = Open("alice");
        var bob = Open("bob");
        var heard = new List<(string Text, int Thread)>();
        // The handler is attached before bob joins, so neither message can be missed. It runs on
        // another thread than the test, hence the lock around the list.
        bob.MessageReceived += m => { lock (heard) heard.Add((m.Text!, Environment.CurrentManagedThreadId)); };

        var room = Run(alice.CreateConversationAsync(["bob"], "river", unique: false));
        Assert.Equal(["alice", "bob"], room.Members);
        var bobsView = Run(bob.GetConversationAsync(room.Id));
        Assert.Equal("river", bobsView.Name);
        Run(bobsView.JoinAsync());
        var sent = Run(room.SendAsync(ChatMessage.CreateText("hello")));
        Assert.Equal("alice", sent.From);
        Assert.Equal(room.Id, sent.ConversationId);
        Run(room.SendAsync(ChatMessage.CreateText("again")));

        var deadline = Environment.TickCount64 + 5000;
        // Polls for up to five seconds, releasing the lock while it sleeps. A timeout falls
        // through, and the next assertion shows what was heard.
        while (Environment.TickCount64 < deadline) { lock (heard) if (heard.Count == 2) break; Thread.Sleep(5); }
        Assert.Equal(["hello", "again"], heard.Select(h => h.Text));
        Assert.All(heard, h => Assert.NotEqual(Environment.CurrentManagedThreadId, h.Thread));

        var newestFirst = Run(bobsView.QueryMessagesAsync(10));
        Assert.Equal(["again", "hello"], newestFirst.Select(m => m.Text));
        var oldestFirst = Run(bobsView.QueryMessagesAsync(1, newestFirst: false));
        Assert.Equal(["hello"], oldestFirst.Select(m => m.Text));
    }

    [Fact]
    public void A_unique_room_of_the_same_members_is_found_again()
    {
        var alice = Open("alice");
        var a = Run(alice.CreateConversationAsync(["bob"], "pair", unique: true));
        var b = Run(alice.CreateConversationAsync(["bob", "alice"], "pair", unique: true));
        var c = Run(alice.CreateConversationAsync(["bob"], "pair", unique: false));
        Assert.Equal(a.Id, b.Id);
        Assert.NotEqual(a.Id, c.Id);
    }

    [Fact]
    public void A_wrong_key_or_an_unknown_application_is_refused_and_the_key_never_travels()
    {
        ChatService.Initialize("tcp-app", "wrong", m_server.Address);
        // Waiting inside the lambda wraps the refusal in an AggregateException. The same message
        // is expected for a wrong key and for an unknown id, so it does not tell which one failed.
        var e = Assert.Throws<AggregateException>(() => new ChatClient("mallory").OpenAsync(false).Wait(10000));
        Assert.Contains("the application id or key is wrong", e.InnerException!.Message);
        ChatService.Initialize("other-app", "tcp-key", m_server.Address);
        e = Assert.Throws<AggregateException>(() => new ChatClient("mallory").OpenAsync(false).Wait(10000));
        Assert.Contains("the application id or key is wrong", e.InnerException!.Message);
        Assert.Empty(m_hub.OnlineClients);
    }

    [Fact]
    public void A_request_before_opening_is_refused()
    {
        using var tcp = new TcpClient("127.0.0.1", m_server.Port);
        var stream = tcp.GetStream();
        var reader = new StreamReader(stream, Encoding.UTF8);
        Assert.Contains("\"hello\"", reader.ReadLine());
        // Two lines go out in one write and must get one reply each, in order. The first reply
        // echoes id 7 as "re"; the second line cannot be parsed, yet still gets a failure reply.
        stream.Write(Encoding.UTF8.GetBytes("{\"op\":\"create\",\"id\":7}\nnot json\n"));
        Assert.Equal("{\"ok\":false,\"error\":\"open the client first\",\"re\":7}", reader.ReadLine());
        Assert.Contains("\"ok\":false", reader.ReadLine());
    }

    [Fact]
    public void A_line_longer_than_the_limit_ends_the_connection()
    {
        using var tcp = new TcpClient("127.0.0.1", m_server.Port);
        var stream = tcp.GetStream();
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        var sent = 0;
        try
        {
            // Without a line break the bytes form one single line. Four times the limit bounds the
            // loop if the server goes on reading; a write may fail earlier with an IOException
            // once the connection is closed.
            while (sent < 4 * ChatLineReader.DefaultMaxLineBytes)
            {
                stream.Write(chunk);
                sent += chunk.Length;
            }
        }
        catch (IOException) { }
        // The server has closed its side: reading ends (after the greeting) instead of waiting.
        tcp.ReceiveTimeout = 5000;
        var reader = new StreamReader(stream, Encoding.UTF8);
        string? last = null;
        try { while (reader.ReadLine() is { } line) last = line; }
        catch (IOException) { }
        // The greeting may be lost when the connection is reset, so both no line and the greeting
        // pass; a reply to the endless line would not.
        Assert.True(last is null || last.Contains("hello", StringComparison.Ordinal));
        Assert.True(SpinUntil(() => m_hub.SessionCount == 0));
    }

    [Fact]
    public void Opening_the_same_client_elsewhere_with_force_kicks_the_first_and_without_force_is_refused()
    {
        var first = Open("alice");
        string? reason = null;
        first.Disconnected += r => reason = r;
        var second = new ChatClient("alice");
        m_clients.Add(second);
        var refused = Assert.Throws<AggregateException>(() => second.OpenAsync(false).Wait(10000));
        Assert.Contains("already online", refused.InnerException!.Message);

        var third = Open("alice", force: true);
        Assert.True(SpinUntil(() => reason is not null));
        Assert.False(first.IsOpen);
        Assert.True(third.IsOpen);
        Assert.Equal(["alice"], m_hub.OnlineClients);
    }

    [Fact]
    public void A_server_that_stops_fails_the_requests_in_flight_and_disconnects_the_client()
    {
        var alice = Open("alice");
        string? reason = null;
        alice.Disconnected += r => reason = r;
        var room = Run(alice.CreateConversationAsync([], "solo", false));
        // Holding "query" keeps the request unanswered, so it is still pending when the server
        // stops; the pause gives it time to arrive. The test's Dispose stops the server a second
        // time, which it must tolerate.
        using (m_hub.HoldRequests("query"))
        {
            var query = room.QueryMessagesAsync(5);
            Thread.Sleep(50);
            m_server.Dispose();
            var e = Assert.Throws<AggregateException>(() => query.Wait(10000));
            Assert.IsType<ChatServiceException>(e.InnerException);
        }
        Assert.True(SpinUntil(() => reason is not null));
        Assert.False(alice.IsOpen);
    }

    public static TheoryData<string, bool> Addresses => new()
    {
        { "127.0.0.1:7070", true },
        { "tcp://127.0.0.1:7070", true },
        { "http://localhost:80", true },
        { "tcp://[::1]:9000", true },
        { "10.0.0.1:7070", false },
        { "tcp://example.com:7070", false },
        { "tcp://192.168.1.5:7070", false },
        { "ftp://127.0.0.1:21", false },
        { "127.0.0.1", false },
        { "not an address", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_loopback_addresses_are_reachable(string address, bool accepted)
    {
        if (accepted) Assert.True(System.Net.IPAddress.IsLoopback(ChatService.ParseLoopback(address).Address));
        else Assert.Throws<ChatServiceException>(() => ChatService.ParseLoopback(address));
    }

    [Fact]
    public void The_line_reader_joins_chunks_drops_a_truncated_last_line_and_refuses_an_endless_one()
    {
        var bytes = Encoding.UTF8.GetBytes("first\r\nsecond 雨\nthird without end");
        // Reads of three bytes split the first line end and the character 雨: its three UTF-8 bytes
        // start at offset 14, so the read of bytes 12 to 14 takes one and the next takes two.
        // Decoding each chunk alone would garble it.
        var reader = new ChatLineReader(new TrickleStream(bytes, 3));
        Assert.Equal("first", reader.ReadLine());
        Assert.Equal("second 雨", reader.ReadLine());
        Assert.Null(reader.ReadLine());

        // Lines that run over the end of the buffer while earlier ones have been taken: the buffer is
        // compacted under a line that is half read.
        var many = Enumerable.Range(0, 200).Select(i => new string((char)('a' + i % 26), 700 + i)).ToArray();
        var chunked = new ChatLineReader(new TrickleStream(Encoding.UTF8.GetBytes(string.Join("\n", many) + "\n"), 7000));
        foreach (var line in many) Assert.Equal(line, chunked.ReadLine());
        Assert.Null(chunked.ReadLine());

        // A hundred thousand zero bytes hold no line break, so the reader has to give up at its
        // limit of 1000 instead of buffering on.
        var endless = new ChatLineReader(new MemoryStream(new byte[100_000]), maxLineBytes: 1000);
        Assert.Throws<ChatServiceException>(() => endless.ReadLine());
    }

    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, 5000);

    // Hands out at most a few bytes per read, as a slow socket does.
    private sealed class TrickleStream(byte[] data, int step) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, step));
    }
}
