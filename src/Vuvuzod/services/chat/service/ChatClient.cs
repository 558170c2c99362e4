using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

/// <summary>
/// One client of the chat service under a client id: opens a connection, proves the application key,
/// creates and finds conversations, and raises every message of its conversations on the connection's
/// worker thread (<see cref="MessageReceived"/>). Requests time out after <see cref="RequestTimeout"/>.
/// </summary>
public sealed class ChatClient
{
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonObject>> m_pending = new();
    private readonly object m_linkLock = new();
    private IChatLink? m_link;
    private TaskCompletionSource<string>? m_hello;
    private long m_nextId;
    private volatile bool m_open;

    /// <summary>A client under <paramref name="clientId"/> of the initialised service.</summary>
    public ChatClient(string clientId)
    {
        if (string.IsNullOrEmpty(clientId)) throw new ChatServiceException("a client id is required");
        _ = ChatService.Credentials;
        ClientId = clientId;
        Server = ChatService.Server;
    }

    public string ClientId { get; }
    /// <summary>The address it connects to.</summary>
    public string? Server { get; }
    public bool IsOpen => m_open;

    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Raised on the connection's worker thread for every message of the client's conversations sent by others.</summary>
    public event Action<ChatMessage>? MessageReceived;

    /// <summary>Raised on the worker thread when the connection ends while open (lost, or the client opened elsewhere).</summary>
    public event Action<string>? Disconnected;

    /// <summary>Connects and opens the client; with <paramref name="force"/> an earlier connection of the same id is closed by the service.</summary>
    public async Task OpenAsync(bool force)
    {
        var (appId, appKey) = ChatService.Credentials;
        var link = ChatService.CreateLink(Server);
        var hello = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_linkLock)
        {
            m_link?.Dispose();
            m_link = link;
            m_hello = hello;
        }
        link.LineReceived += OnLine;
        link.Closed += reason => OnClosed(link, reason);
        using var cancel = new CancellationTokenSource(RequestTimeout);
        await link.ConnectAsync(cancel.Token).ConfigureAwait(false);
        string nonce;
        try { nonce = await hello.Task.WaitAsync(RequestTimeout).ConfigureAwait(false); }
        catch (TimeoutException) { throw new ChatServiceException("the chat service did not greet the client"); }
        await RequestAsync("open", new JsonObject
        {
            ["app"] = appId, ["client"] = ClientId, ["force"] = force, ["proof"] = ChatWire.Proof(appKey, nonce, appId, ClientId),
        }).ConfigureAwait(false);
        m_open = true;
    }

    /// <summary>Closes the client and its connection; a client that is not connected closes at once.</summary>
    public async Task CloseAsync()
    {
        IChatLink? link;
        lock (m_linkLock) link = m_link;
        if (link is null) { m_open = false; return; }
        try
        {
            if (m_open) await RequestAsync("close", new JsonObject()).ConfigureAwait(false);
        }
        finally
        {
            m_open = false;
            lock (m_linkLock) if (ReferenceEquals(m_link, link)) m_link = null;
            link.Dispose();
        }
    }

    public async Task<ChatConversation> CreateConversationAsync(IReadOnlyList<string>? members, string? name, bool unique, IReadOnlyDictionary<string, object?>? properties = null)
    {
        var body = new JsonObject { ["members"] = ChatWire.Array(members ?? []), ["name"] = name ?? string.Empty, ["unique"] = unique };
        if (properties is not null)
        {
            var props = new JsonObject();
            foreach (var (k, v) in properties) props[k] = v?.ToString();
            body["props"] = props;
        }
        var reply = await RequestAsync("create", body).ConfigureAwait(false);
        return ConversationOf(reply);
    }

    public async Task<ChatConversation> GetConversationAsync(string conversationId)
    {
        if (string.IsNullOrEmpty(conversationId)) throw new ChatServiceException("a conversation id is required");
        var reply = await RequestAsync("get", new JsonObject { ["conv"] = conversationId }).ConfigureAwait(false);
        return ConversationOf(reply);
    }

    private ChatConversation ConversationOf(JsonObject reply) =>
        reply["conversation"] is JsonObject c ? new ChatConversation(this, c) : throw new ChatServiceException("the service answered without a conversation");

    internal async Task<JsonObject> RequestAsync(string op, JsonObject body)
    {
        IChatLink link;
        lock (m_linkLock) link = m_link ?? throw new ChatServiceException("the client is not connected");
        long id = Interlocked.Increment(ref m_nextId);
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_pending[id] = answer;
        body["op"] = op;
        body["id"] = id;
        try
        {
            link.Send(body.ToJsonString());
            return await answer.Task.WaitAsync(RequestTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException) { throw new ChatServiceException($"the chat service did not answer \"{op}\" in time"); }
        finally { m_pending.TryRemove(id, out _); }
    }

    private void OnLine(string line)
    {
        var o = ChatWire.Parse(line);
        if (o is null) return;
        if (o.ContainsKey("re"))
        {
            if (!m_pending.TryGetValue(ChatWire.Long(o, "re"), out var answer)) return;
            if (ChatWire.Bool(o, "ok")) answer.TrySetResult(o);
            else answer.TrySetException(new ChatServiceException(ChatWire.String(o, "error") ?? "the request failed"));
            return;
        }
        switch (ChatWire.String(o, "ev"))
        {
            case "hello":
                lock (m_linkLock) m_hello?.TrySetResult(ChatWire.String(o, "nonce") ?? string.Empty);
                break;
            case "message" when o["message"] is JsonObject m:
                var message = ChatMessage.FromJson(m);
                // One listener's failure must not end the connection for the others.
                try { MessageReceived?.Invoke(message); }
                catch (Exception e) { Quarl.EngineLog.Exception(e, "chat message listener"); }
                break;
            case "kicked":
                m_open = false;
                Disconnected?.Invoke(ChatWire.String(o, "reason") ?? "kicked");
                break;
        }
    }

    private void OnClosed(IChatLink link, Exception? reason)
    {
        lock (m_linkLock)
        {
            if (!ReferenceEquals(m_link, link)) return;
            m_hello?.TrySetException(new ChatServiceException("the chat connection closed"));
        }
        var failure = new ChatServiceException("the chat connection closed" + (reason is null ? "" : ": " + reason.Message));
        foreach (var p in m_pending.Values) p.TrySetException(failure);
        if (m_open)
        {
            m_open = false;
            Disconnected?.Invoke(failure.Message);
        }
    }

    public override string ToString() => $"ChatClient {ClientId}" + (m_open ? " (open)" : "");
}
