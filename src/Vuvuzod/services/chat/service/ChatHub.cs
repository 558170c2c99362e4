/*
 * Keeps one application's chat state in memory and answers JSON request lines against it. A
 * transport calls Attach with its delivery and close callbacks, which sends the hello line with a
 * nonce; it then passes each incoming line to Receive and calls Detach when the connection ends.
 * Receive gets its answer from Handle, which refuses every operation but "open" until the session
 * has opened a client. One lock, m_gate, guards the conversations, online clients, holds and
 * sessions, and it stays held while a message is stored and handed to the other members.
 */
using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

/// <summary>
/// The chat service itself: one application's conversations, their members and message histories, and
/// the clients online. It serves connections of the loopback server (<see cref="ChatServer"/>) and
/// in-process links (<see cref="ConnectInProcess"/>) alike, speaking <see cref="ChatWire"/> lines with
/// both. Requests of one connection are handled in order; a message sent to a conversation goes to
/// every other member that is online.
/// </summary>
public sealed class ChatHub : IDisposable
{
    /// <summary>Messages a conversation keeps; older ones are dropped.</summary>
    public const int DefaultHistoryLimit = 10_000;

    private readonly string m_appKey;
    private readonly object m_gate = new();
    /// <summary>
    /// Rooms are added and never removed, even when the last member quits, so an id held in
    /// m_uniqueRooms can be looked up here without a check.
    /// </summary>
    private readonly Dictionary<string, Room> m_rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_uniqueRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// A session stored here has its key as ClientId. The two are changed together under m_gate, so
    /// a change to one needs the matching change to the other.
    /// </summary>
    private readonly Dictionary<string, ChatHubSession> m_online = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ManualResetEventSlim> m_holds = new(StringComparer.Ordinal);
    private readonly List<ChatHubSession> m_sessions = new();
    /// <summary>
    /// Both counters are raised before use under m_gate, so numbering starts at 1 and runs across
    /// the whole hub, not per conversation.
    /// </summary>
    private long m_nextRoom, m_nextMessage;
    private bool m_disposed;

    public ChatHub(string appId, string appKey, int historyLimit = DefaultHistoryLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        ArgumentOutOfRangeException.ThrowIfLessThan(historyLimit, 1);
        AppId = appId;
        m_appKey = appKey;
        HistoryLimit = historyLimit;
    }

    public string AppId { get; }
    public int HistoryLimit { get; }

    /// <summary>Connections attached now.</summary>
    public int SessionCount { get { lock (m_gate) return m_sessions.Count; } }

    /// <summary>Client ids that are open now.</summary>
    public IReadOnlyList<string> OnlineClients { get { lock (m_gate) return m_online.Keys.Order(StringComparer.Ordinal).ToArray(); } }

    /// <summary>The members of a conversation, or null when there is none with that id.</summary>
    public IReadOnlyList<string>? MembersOf(string conversationId)
    {
        lock (m_gate) return m_rooms.TryGetValue(conversationId, out var r) ? r.Members.ToArray() : null;
    }

    /// <summary>The conversation ids, in creation order.</summary>
    public IReadOnlyList<string> ConversationIds { get { lock (m_gate) return m_rooms.Values.OrderBy(r => r.Order).Select(r => r.Id).ToArray(); } }

    /// <summary>The messages a conversation keeps, oldest first.</summary>
    public IReadOnlyList<ChatMessage> HistoryOf(string conversationId)
    {
        // An unknown id gives an empty list here, where MembersOf gives null. The array is a copy,
        // so the caller can read it without the lock.
        lock (m_gate) return m_rooms.TryGetValue(conversationId, out var r) ? r.History.ToArray() : [];
    }

    /// <summary>An in-process link to this hub; its lines arrive on a worker thread of their own.</summary>
    public IChatLink ConnectInProcess() => new InProcessChatLink(this);

    /// <summary>
    /// Holds every request with the operation <paramref name="op"/> until the returned handle is disposed
    /// (the connection's later requests wait behind it): a test's way of catching a request in flight.
    /// </summary>
    public IDisposable HoldRequests(string op)
    {
        var gate = new ManualResetEventSlim(false);
        // A second hold on the same operation replaces the first in the table; requests already
        // waiting on the first gate still wait for that one.
        lock (m_gate) m_holds[op] = gate;
        return new Hold(this, op, gate);
    }

    private sealed class Hold(ChatHub hub, string op, ManualResetEventSlim gate) : IDisposable
    {
        public void Dispose()
        {
            // The reference check keeps an older handle from removing a newer hold on the same
            // operation. Setting the gate then releases the requests already waiting on it.
            lock (hub.m_gate) if (hub.m_holds.TryGetValue(op, out var g) && ReferenceEquals(g, gate)) hub.m_holds.Remove(op);
            gate.Set();
        }
    }

    internal ChatHubSession Attach(Action<string> deliver, Action close)
    {
        var session = new ChatHubSession(ChatWire.NewNonce(), deliver, close);
        lock (m_gate)
        {
            // Checked under the same lock in which Dispose takes its list of sessions, so a new
            // session is either in that list and gets closed, or is refused here.
            if (m_disposed) throw new ChatServiceException("the chat service has stopped");
            m_sessions.Add(session);
        }
        // The client computes its "open" proof from this nonce, so the hello has to reach it
        // before it can send a useful request.
        session.Deliver(new JsonObject { ["ev"] = "hello", ["nonce"] = session.Nonce, ["server"] = ChatWire.ProtocolName }.ToJsonString());
        return session;
    }

    internal void Detach(ChatHubSession session)
    {
        lock (m_gate)
        {
            m_sessions.Remove(session);
            // After a forced open the id may already belong to another session, and the reference
            // check leaves that entry alone. A repeated Detach finds nothing to remove and does no
            // harm.
            if (session.ClientId is { } id && m_online.TryGetValue(id, out var s) && ReferenceEquals(s, session)) m_online.Remove(id);
            session.ClientId = null;
        }
    }

    /// <summary>Handles one line of a connection (on that connection's thread) and answers it.</summary>
    internal void Receive(ChatHubSession session, string line)
    {
        var request = ChatWire.Parse(line);
        if (request is null || ChatWire.String(request, "op") is not { } op)
        {
            // An unparsable line is answered with id 0, which matches no request of ChatClient,
            // whose ids start at 1.
            session.Deliver(Failure(request is null ? 0 : ChatWire.Long(request, "id"), "a request must be a JSON object with an \"op\""));
            return;
        }
        long id = ChatWire.Long(request, "id");
        ManualResetEventSlim? hold;
        lock (m_gate) m_holds.TryGetValue(op, out hold);
        // The wait is outside m_gate because Hold.Dispose needs that lock to release it. Only this
        // connection's thread stops here; other connections go on.
        hold?.Wait();
        JsonObject reply;
        // Only a ChatServiceException becomes an error answer. Any other exception leaves Receive,
        // and ChatServer then ends the connection.
        try { reply = Handle(session, op, request); }
        catch (ChatServiceException e) { reply = new JsonObject { ["ok"] = false, ["error"] = e.Message }; }
        reply["re"] = id;
        if (!reply.ContainsKey("ok")) reply["ok"] = true;
        session.Deliver(reply.ToJsonString());
    }

    private static string Failure(long id, string error) => new JsonObject { ["re"] = id, ["ok"] = false, ["error"] = error }.ToJsonString();

    private JsonObject Handle(ChatHubSession session, string op, JsonObject request)
    {
        // Open takes m_gate itself, and only around its table changes, so the proof check and the
        // closing of a kicked session run outside it.
        if (op == "open") return Open(session, request);
        lock (m_gate)
        {
            // This also refuses requests from a session that has been kicked or has sent "close",
            // as both clear ClientId.
            if (session.ClientId is not { } me) throw new ChatServiceException("open the client first");
            switch (op)
            {
                case "close":
                    if (m_online.TryGetValue(me, out var s) && ReferenceEquals(s, session)) m_online.Remove(me);
                    // Only the client closes; the session stays attached and can send "open" again
                    // with the same nonce.
                    session.ClientId = null;
                    return new JsonObject();
                case "create": return new JsonObject { ["conversation"] = Create(me, request).ToJson() };
                case "get": return new JsonObject { ["conversation"] = RoomOf(request).ToJson() };
                case "join":
                {
                    var room = RoomOf(request);
                    if (!room.Members.Contains(me)) room.Members.Add(me);
                    return new JsonObject { ["conversation"] = room.ToJson() };
                }
                case "quit":
                {
                    var room = RoomOf(request);
                    if (!room.Members.Remove(me)) throw new ChatServiceException($"{me} is not a member of {room.Id}");
                    return new JsonObject();
                }
                case "query": return new JsonObject { ["messages"] = Query(me, request) };
                case "send": return new JsonObject { ["message"] = Send(me, request).ToJson() };
                default: throw new ChatServiceException($"unknown operation \"{op}\"");
            }
        }
    }

    private JsonObject Open(ChatHubSession session, JsonObject request)
    {
        var app = ChatWire.String(request, "app");
        var client = ChatWire.String(request, "client");
        if (string.IsNullOrEmpty(client)) throw new ChatServiceException("a client id is required");
        if (app != AppId || !ChatWire.ProofMatches(m_appKey, session.Nonce, app, client, ChatWire.String(request, "proof")))
            throw new ChatServiceException("the application id or key is wrong");
        ChatHubSession? kicked = null;
        lock (m_gate)
        {
            if (m_online.TryGetValue(client, out var other) && !ReferenceEquals(other, session))
            {
                // Thrown before anything is changed, so the client already online keeps its place.
                if (!ChatWire.Bool(request, "force")) throw new ChatServiceException($"client {client} is already online");
                kicked = other;
                other.ClientId = null;
            }
            // A session open as "a" that now opens as "b" gives up "a" first; otherwise "a" would
            // stay online and receive messages through this session.
            if (session.ClientId is { } previous && previous != client && m_online.TryGetValue(previous, out var mine) && ReferenceEquals(mine, session))
                m_online.Remove(previous);
            session.ClientId = client;
            m_online[client] = session;
        }
        if (kicked is not null)
        {
            // The notice must go out before Close, since ChatServer's connection accepts no more
            // lines once closed but still writes those already queued.
            kicked.Deliver(new JsonObject { ["ev"] = "kicked", ["reason"] = "the client opened elsewhere" }.ToJsonString());
            kicked.Close();
        }
        return new JsonObject();
    }

    /// <summary>
    /// Runs under m_gate, taken by Handle. The creator is the first member, and empty or repeated
    /// names are skipped.
    /// </summary>
    private Room Create(string me, JsonObject request)
    {
        var members = new List<string> { me };
        foreach (var m in ChatWire.Strings(request, "members"))
            if (m.Length > 0 && !members.Contains(m)) members.Add(m);
        bool unique = ChatWire.Bool(request, "unique");
        // Sorting makes the key independent of who creates the room: "bob" naming "amy" and "amy"
        // naming "bob" both give "amy\nbob". A match returns the existing room with its old name
        // and ignores the requested one.
        string? key = unique ? string.Join("\n", members.Order(StringComparer.Ordinal)) : null;
        if (key is not null && m_uniqueRooms.TryGetValue(key, out var existing)) return m_rooms[existing];
        // Arguments are evaluated left to right, so the last one sees the raised counter: the
        // first room gets id "c000001" and order 1. Sort by Order and not by id, because
        // "c1000000" comes before "c999999" as text.
        var room = new Room("c" + (++m_nextRoom).ToString("D6", System.Globalization.CultureInfo.InvariantCulture), ChatWire.String(request, "name") ?? string.Empty, unique, me, m_nextRoom);
        room.Members.AddRange(members);
        m_rooms.Add(room.Id, room);
        if (key is not null) m_uniqueRooms[key] = room.Id;
        return room;
    }

    private Room RoomOf(JsonObject request)
    {
        var id = ChatWire.String(request, "conv");
        if (string.IsNullOrEmpty(id)) throw new ChatServiceException("a conversation id is required");
        return m_rooms.TryGetValue(id, out var room) ? room : throw new ChatServiceException($"no conversation {id}");
    }

    private JsonArray Query(string me, JsonObject request)
    {
        var room = RoomOf(request);
        if (!room.Members.Contains(me)) throw new ChatServiceException($"{me} is not a member of {room.Id}");
        long limit = ChatWire.Long(request, "limit");
        // A negative limit becomes 0 and gives an empty list; with a history limit of 10,000, a
        // request for 50,000 is cut to 10,000.
        int count = (int)Math.Clamp(limit, 0, HistoryLimit);
        // Any direction other than "oldToNew", or none, means newest first.
        bool newestFirst = ChatWire.String(request, "direction") != "oldToNew";
        long type = ChatWire.Long(request, "type");
        var picked = new List<ChatMessage>(Math.Min(count, room.History.Count));
        // The limit counts messages that pass the type filter, so the walk may cover the whole
        // history to find a few. With three messages, newest first reads indexes 2, 1, 0.
        for (int k = 0; k < room.History.Count && picked.Count < count; k++)
        {
            var m = newestFirst ? room.History[room.History.Count - 1 - k] : room.History[k];
            // For type -1 the left side is true and texts match; for any other non-zero type, such
            // as 5, it is false and everything but texts matches.
            if (type == 0 || (type == -1) == m.IsText) picked.Add(m);
        }
        var result = new JsonArray();
        foreach (var m in picked) result.Add(m.ToJson());
        return result;
    }

    private ChatMessage Send(string me, JsonObject request)
    {
        var room = RoomOf(request);
        if (!room.Members.Contains(me)) throw new ChatServiceException($"{me} is not a member of {room.Id}");
        if (request["msg"] is not JsonObject body) throw new ChatServiceException("a message is required");
        var kind = ChatWire.String(body, "type") ?? ChatMessage.TextKind;
        var text = ChatWire.String(body, "text");
        if (kind == ChatMessage.TextKind && text is null) throw new ChatServiceException("a text message needs a text");
        // The number is taken after all checks, so a refused message uses none up.
        var message = ChatMessage.Stored("m" + (++m_nextMessage).ToString(System.Globalization.CultureInfo.InvariantCulture), room.Id, me, kind, text,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        room.History.Add(message);
        if (room.History.Count > HistoryLimit) room.History.RemoveRange(0, room.History.Count - HistoryLimit);
        var line = new JsonObject { ["ev"] = "message", ["message"] = message.ToJson() }.ToJsonString();
        // Handing out under m_gate gives every member the messages in history order, so Deliver
        // must not block. If it closes a full connection, Detach re-enters the lock on this thread
        // and changes m_online but not the member list being walked. Offline members get no event
        // and can only query later.
        foreach (var member in room.Members)
            if (member != me && m_online.TryGetValue(member, out var s)) s.Deliver(line);
        return message;
    }

    public void Dispose()
    {
        ChatHubSession[] sessions;
        lock (m_gate)
        {
            if (m_disposed) return;
            m_disposed = true;
            sessions = m_sessions.ToArray();
            // Frees the connection threads waiting in Receive, which would otherwise stay blocked
            // until the hold's handle is disposed.
            foreach (var g in m_holds.Values) g.Set();
            m_holds.Clear();
        }
        // Closing works from the copied array because each Close can lead to Detach, which removes
        // the session from m_sessions.
        foreach (var s in sessions) s.Close();
    }

    /// <summary>
    /// The two lists are mutable and have no lock of their own, so they, and ToJson, are used only
    /// under m_gate.
    /// </summary>
    private sealed class Room(string id, string name, bool unique, string creator, long order)
    {
        public readonly string Id = id, Name = name, Creator = creator;
        public readonly bool Unique = unique;
        public readonly long Order = order;
        public readonly List<string> Members = new();
        public readonly List<ChatMessage> History = new();

        public JsonObject ToJson() => new()
        {
            ["id"] = Id, ["name"] = Name, ["unique"] = Unique, ["creator"] = Creator, ["members"] = ChatWire.Array(Members),
        };
    }
}

/// <summary>One connection to the hub: its nonce, the client it opened and how lines reach it.</summary>
internal sealed class ChatHubSession(string nonce, Action<string> deliver, Action close)
{
    public string Nonce { get; } = nonce;
    public string? ClientId { get; set; }
    /// <summary>
    /// Runs on the thread that produced the line, often another member's connection thread, so the
    /// callback must accept calls from several threads at once.
    /// </summary>
    public void Deliver(string line) => deliver(line);
    public void Close() => close();
}
