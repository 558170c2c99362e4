using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

/// <summary>
/// Lets Lua take part in text chat rooms: initialise the service once per process, open one client, create,
/// join and quit conversations, send texts, and hear incoming texts. Every request answers its Lua
/// callback once and releases it. Texts of the conversations joined here may arrive on any thread; they
/// wait per conversation in a pool guarded by a lock (a join's history first, oldest first) and reach the
/// Lua listener on the main thread at most every <see cref="LuaPullMessagesInterval"/> seconds, one call
/// per conversation.
/// </summary>
public sealed partial class ChatListener : Component
{
    public const int ERROR_CODE_NULL_CLIENT = -1000;
    public const int ERROR_CODE_UNKNOWN = -2000;
    public const int DefaultMessageQueueMaxSize = 1000;

    public static string? AppId;
    public static string? AppKey;
    public static string? Server;
    public static bool IsInitialize;
    public static float LuaPullMessagesInterval = 0.2f;

    private static int s_messageQueueMaxSize = DefaultMessageQueueMaxSize;

    /// <summary>
    /// Most texts kept per conversation in the pool. A cap below 1 would keep nothing (and no text would ever
    /// reach Lua), so such a value is refused with a log line and the cap stays as it was.
    /// </summary>
    public static int MessageQueueMaxSize
    {
        get => Volatile.Read(ref s_messageQueueMaxSize);
        set
        {
            if (value < 1)
            {
                ZNLUtil.LogErrorFormat(nameof(ChatListener), "MessageQueueMaxSize must be at least 1, not {0}; it stays {1}", value, MessageQueueMaxSize);
                return;
            }
            Volatile.Write(ref s_messageQueueMaxSize, value);
        }
    }

    private bool m_isSDKReady;
    private ChatClient? m_client;
    private LuaFunction? m_newMessageListener;
    private float m_lastLuaPullMessagesTime;
    private readonly Dictionary<string, ChatConversation> m_conversations = new(StringComparer.Ordinal);

    // Bumped whenever the client the running requests were made with is let go (Clean, a new Initiate):
    // a request that finishes for a client that is gone answers failure and changes nothing.
    private int m_generation;

    public bool isSDKReady => m_isSDKReady;

    public void InitSDK(string? applicationId, string? applicationKey)
    {
        m_isSDKReady = true;
        AppId = applicationId;
        AppKey = applicationKey;
    }

    public ChatClient? GetClient() => m_client;

    /// <summary>The joined conversation with that id; null without a client or when it is not joined.</summary>
    public ChatConversation? GetConversation(string? conversationId)
    {
        if (m_client is null || conversationId is null) return null;
        return m_conversations.GetValueOrDefault(conversationId);
    }

    /// <summary>Releases the previous listener and keeps <paramref name="newMessageFunc"/>.</summary>
    public void AddNewChatMessageListener(LuaFunction? newMessageFunc)
    {
        var previous = m_newMessageListener;
        m_newMessageListener = newMessageFunc;
        if (previous is not null && !ReferenceEquals(previous, newMessageFunc)) previous.Release();
    }

    /// <summary>
    /// Closes the client, forgets the joined conversations and the joins in flight, releases the listener
    /// and empties both pools.
    /// </summary>
    public void Clean()
    {
        m_generation++;
        var client = m_client;
        m_client = null;
        if (client is not null)
        {
            client.MessageReceived -= OnMessage;
            CloseClient(client).Forget("ChatListener.CloseClient");
        }
        m_conversations.Clear();
        m_joins.Clear();
        var listener = m_newMessageListener;
        m_newMessageListener = null;
        listener?.Release();
        lock (m_messagePoolLock)
        {
            m_messagePool.Clear();
            m_arrivingDuringJoin.Clear();
            m_joinedIds.Clear();
        }
        m_messageSwapPool.Clear();
    }

    private async Task CloseClient(ChatClient client)
    {
        try { await client.CloseAsync().OnMainThread(); }
        catch (Exception e) { ZNLUtil.ZNLLogErrorFormat(this, "CloseClient Error: {0}", e.Message); }
    }

    protected override void OnDestroy() => Clean();

    // Answers through these routines: each calls a live function once and releases it.

    public static void SafeCallLuaFunction(LuaFunction? callback, bool isSuccess, int[]? codes)
    {
        if (callback is null) return;
        if (!LuaRef.IsAlive(callback))
        {
            ZNLUtil.LogError(nameof(ChatListener), "LuaFunction is not alive!");
            return;
        }
        try { callback.Call(isSuccess, codes ?? []); }
        catch (LuaScriptException e) { ZNLUtil.LogErrorFormat(nameof(ChatListener), "{0}", e.Message); }
        finally { callback.Release(); }
    }

    public static void SafeCallLuaFunction(LuaFunction? callback, bool isSuccess, ChatConversation? conversation)
    {
        if (callback is null) return;
        if (!LuaRef.IsAlive(callback))
        {
            ZNLUtil.LogError(nameof(ChatListener), "LuaFunction is not alive!");
            return;
        }
        try { callback.Call(isSuccess, conversation); }
        catch (LuaScriptException e) { ZNLUtil.LogErrorFormat(nameof(ChatListener), "{0}", e.Message); }
        finally { callback.Release(); }
    }

    private static readonly int[] s_noCodes = [];
    private static int[] Codes(int code) => [code];
}
