using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

public sealed partial class ChatListener
{
    // A join in flight and the callbacks waiting for it: a second join of the same id while the first runs
    // waits for the same answer instead of racing it (and pooling the history twice).
    private sealed class PendingJoin(int generation)
    {
        public readonly int Generation = generation;
        public readonly List<LuaFunction?> Callbacks = new();
    }

    private readonly Dictionary<string, PendingJoin> m_joins = new(StringComparer.Ordinal);

    /// <summary>
    /// Initialises the service on the first call of the process (refused while no application id and key are
    /// set), then opens a new client under <paramref name="rid"/>; an earlier client of this component is
    /// closed first. <paramref name="rtmRouterURL"/> is not used.
    /// </summary>
    public void Initiate(string? rid, string? apiServerURL, string? rtmRouterURL, LuaFunction? resultCallback)
    {
        Server = apiServerURL;
        if (!IsInitialize)
        {
            if (string.IsNullOrEmpty(AppId) || string.IsNullOrEmpty(AppKey))
            {
                ZNLUtil.ZNLLogError(this, "CreateClient Error: the service needs an application id and key; call InitSDK first");
                SafeCallLuaFunction(resultCallback, false, Codes(ERROR_CODE_UNKNOWN));
                return;
            }
            try { ChatService.Initialize(AppId, AppKey, Server); }
            catch (ChatServiceException e)
            {
                ZNLUtil.ZNLLogErrorFormat(this, "CreateClient Error: {0}", e.Message);
                SafeCallLuaFunction(resultCallback, false, Codes(ERROR_CODE_UNKNOWN));
                return;
            }
            IsInitialize = true;
        }
        ReplaceClient();
        ChatClient client;
        try { client = new ChatClient(rid ?? string.Empty); }
        catch (ChatServiceException e)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "CreateClient Error: {0}", e.Message);
            SafeCallLuaFunction(resultCallback, false, Codes(ERROR_CODE_UNKNOWN));
            return;
        }
        m_client = client;
        OpenClient(client, resultCallback).Forget("ChatListener.Initiate");
    }

    // The conversations joined so far belong to the client that joined them, which is closed here.
    private void ReplaceClient()
    {
        var old = m_client;
        if (old is null) return;
        m_generation++;
        m_client = null;
        old.MessageReceived -= OnMessage;
        m_conversations.Clear();
        m_joins.Clear();
        lock (m_messagePoolLock)
        {
            m_joinedIds.Clear();
            m_arrivingDuringJoin.Clear();
        }
        CloseClient(old).Forget("ChatListener.CloseClient");
    }

    private async Task OpenClient(ChatClient client, LuaFunction? resultCallback)
    {
        try
        {
            await client.OpenAsync(force: true).OnMainThread();
        }
        catch (Exception e)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "CreateClient Error: {0}", e.Message);
            SafeCallLuaFunction(resultCallback, false, Codes(ERROR_CODE_UNKNOWN));
            return;
        }
        if (!ReferenceEquals(m_client, client))
        {
            // Cleaned (or replaced by a newer Initiate) while opening.
            ZNLUtil.ZNLLogError(this, "CreateClient failed!");
            if (m_client is null) CloseClient(client).Forget("ChatListener.CloseClient");
            SafeCallLuaFunction(resultCallback, false, Codes(ERROR_CODE_NULL_CLIENT));
            return;
        }
        client.MessageReceived -= OnMessage;
        client.MessageReceived += OnMessage;
        SafeCallLuaFunction(resultCallback, true, s_noCodes);
    }

    /// <summary>Creates a conversation with the members and name; answers (true, conversation) or (false, {}).</summary>
    public void CreateChatRoom(string[]? members, string? chatroomName, bool unique, LuaFunction? resultCallback)
    {
        if (m_client is not { } client)
        {
            SafeCallLuaFunction(resultCallback, false, s_noCodes);
            return;
        }
        CreateRoom(client, members, chatroomName, unique, resultCallback).Forget("ChatListener.CreateChatRoom");
    }

    private async Task CreateRoom(ChatClient client, string[]? members, string? name, bool unique, LuaFunction? resultCallback)
    {
        ChatConversation conversation;
        try { conversation = await client.CreateConversationAsync(members ?? [], name, unique).OnMainThread(); }
        catch (Exception e)
        {
            ZNLUtil.ZNLLogError(this, e.Message);
            SafeCallLuaFunction(resultCallback, false, s_noCodes);
            return;
        }
        SafeCallLuaFunction(resultCallback, true, conversation);
    }

    /// <summary>
    /// Joins a conversation and pools its latest <paramref name="initialQueryMessageCount"/> texts. A
    /// conversation already joined answers (true, {}) at once; a join of an id already on its way answers
    /// with that join.
    /// </summary>
    public void JoinConversation(string? conversationId, int initialQueryMessageCount, LuaFunction? completeCallback)
    {
        if (m_client is not { } client)
        {
            ZNLUtil.ZNLLogError(this, "Create client first!");
            SafeCallLuaFunction(completeCallback, false, s_noCodes);
            return;
        }
        var id = conversationId ?? string.Empty;
        if (m_conversations.ContainsKey(id))
        {
            SafeCallLuaFunction(completeCallback, true, s_noCodes);
            return;
        }
        if (m_joins.TryGetValue(id, out var running))
        {
            running.Callbacks.Add(completeCallback);
            return;
        }
        var pending = new PendingJoin(m_generation);
        pending.Callbacks.Add(completeCallback);
        m_joins[id] = pending;
        BeginHistory(id);
        Join(client, id, initialQueryMessageCount, pending).Forget("ChatListener.JoinConversation");
    }

    private async Task Join(ChatClient client, string id, int count, PendingJoin pending)
    {
        IReadOnlyList<ChatMessage> history;
        try
        {
            var conversation = await client.GetConversationAsync(id).OnMainThread();
            if (pending.Generation == m_generation) await conversation.JoinAsync().OnMainThread();
            if (pending.Generation == m_generation) history = await conversation.QueryMessagesAsync(count, newestFirst: true).OnMainThread();
            else history = [];
            if (pending.Generation == m_generation)
            {
                m_conversations.Add(id, conversation);
                PoolHistory(id, history);
            }
        }
        catch (Exception e)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "JoinConversation Error: {0}", e.Message);
            if (pending.Generation == m_generation) EndHistory(id);
            Finish(id, pending, false, Codes(ERROR_CODE_UNKNOWN));
            return;
        }
        if (pending.Generation != m_generation)
        {
            ZNLUtil.ZNLLogError(this, "JoinConversation Error: the client was closed while joining " + id);
            Finish(id, pending, false, Codes(ERROR_CODE_NULL_CLIENT));
            return;
        }
        Finish(id, pending, true, s_noCodes);
    }

    private void Finish(string id, PendingJoin pending, bool success, int[] codes)
    {
        if (m_joins.TryGetValue(id, out var current) && ReferenceEquals(current, pending)) m_joins.Remove(id);
        foreach (var callback in pending.Callbacks.ToArray()) SafeCallLuaFunction(callback, success, codes);
    }

    /// <summary>Leaves a joined conversation; its pooled texts and any that still arrive for it are dropped.</summary>
    public void QuitConversation(string? conversationId, LuaFunction? completeCallback)
    {
        if (m_client is null || conversationId is null || !m_conversations.TryGetValue(conversationId, out var conversation))
        {
            SafeCallLuaFunction(completeCallback, false, s_noCodes);
            return;
        }
        Quit(conversationId, conversation, completeCallback).Forget("ChatListener.QuitConversation");
    }

    private async Task Quit(string id, ChatConversation conversation, LuaFunction? completeCallback)
    {
        int generation = m_generation;
        try { await conversation.QuitAsync().OnMainThread(); }
        catch (Exception e)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "QuitConversation Error: {0}", e.Message);
            SafeCallLuaFunction(completeCallback, false, s_noCodes);
            return;
        }
        if (generation == m_generation && m_conversations.TryGetValue(id, out var joined) && ReferenceEquals(joined, conversation))
        {
            m_conversations.Remove(id);
            ForgetConversation(id);
        }
        SafeCallLuaFunction(completeCallback, true, s_noCodes);
    }

    /// <summary>Sends a text to a joined conversation; a request that cannot be sent answers (false, {}).</summary>
    public void SendChatMessage(string? conversationId, string? textContent, LuaFunction? completeCallback)
    {
        if (conversationId is null || string.IsNullOrEmpty(textContent) || m_client is null || !m_conversations.TryGetValue(conversationId, out var conversation))
        {
            SafeCallLuaFunction(completeCallback, false, s_noCodes);
            return;
        }
        Send(conversation, textContent, completeCallback).Forget("ChatListener.SendChatMessage");
    }

    private async Task Send(ChatConversation conversation, string text, LuaFunction? completeCallback)
    {
        try { await conversation.SendAsync(ChatMessage.CreateText(text)).OnMainThread(); }
        catch (Exception e)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "SendChatMessage Error: {0}", e.Message);
            SafeCallLuaFunction(completeCallback, false, s_noCodes);
            return;
        }
        SafeCallLuaFunction(completeCallback, true, s_noCodes);
    }
}
