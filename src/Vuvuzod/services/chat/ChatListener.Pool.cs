using System.Diagnostics;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

public sealed partial class ChatListener
{
    private readonly Dictionary<string, List<string>> m_messagePool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> m_messageSwapPool = new(StringComparer.Ordinal);
    private readonly object m_messagePoolLock = new();

    // Under the pool lock too: the conversations joined through this component, the only ones whose texts are
    // pooled (a member hears a room before joining it here, and those texts come again with the join's
    // history; after a quit nothing more of the room is wanted); and the texts that arrive while a join's
    // history is on its way, which wait so that they reach the pool after the history and a text found in
    // both is kept once.
    private readonly HashSet<string> m_joinedIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ChatMessage>> m_arrivingDuringJoin = new(StringComparer.Ordinal);

    private static long s_longestMainThreadLockWaitTicks;

    /// <summary>The longest the main thread has waited for a message pool's lock held by a worker thread, over every listener of the process.</summary>
    public static TimeSpan LongestMainThreadLockWait => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref s_longestMainThreadLockWaitTicks));

    /// <summary>Starts the longest-wait measurement again.</summary>
    public static void ResetLockWaitMeasurement() => Interlocked.Exchange(ref s_longestMainThreadLockWaitTicks, 0);

    /// <summary>Texts waiting in the pool for a conversation (what the next hand-over would give Lua).</summary>
    public int PooledCount(string conversationId)
    {
        lock (m_messagePoolLock) return m_messagePool.TryGetValue(conversationId, out var list) ? list.Count : 0;
    }

    // The service's message event; runs on the service's worker thread.
    private void OnMessage(ChatMessage? message)
    {
        if (message is null) return;
        // Waits in steps, as a worker thread may: the main thread holds the lock only for short list edits.
        while (!Monitor.TryEnter(m_messagePoolLock, 50)) { }
        try
        {
            var id = message.ConversationId;
            int max = MessageQueueMaxSize;
            if (m_arrivingDuringJoin.TryGetValue(id, out var waiting))
            {
                waiting.Add(message);
                if (waiting.Count > max) waiting.RemoveRange(0, waiting.Count - max);
                return;
            }
            if (!m_joinedIds.Contains(id)) return;
            if (!m_messagePool.TryGetValue(id, out var list)) m_messagePool[id] = list = new List<string>();
            if (message.IsText && message.Text is not null) list.Add(message.Text);
            if (list.Count > max) list.RemoveRange(0, list.Count - max);
        }
        finally
        {
            Monitor.Exit(m_messagePoolLock);
        }
    }

    private void BeginHistory(string id)
    {
        lock (m_messagePoolLock)
            if (!m_arrivingDuringJoin.ContainsKey(id)) m_arrivingDuringJoin[id] = new List<ChatMessage>();
    }

    // A join that failed drops what it held back: the conversation is not joined.
    private void EndHistory(string id)
    {
        lock (m_messagePoolLock) m_arrivingDuringJoin.Remove(id);
    }

    /// <summary>
    /// Puts a join's history into the pool, oldest first (the service answers newest first), followed by the
    /// texts that arrived meanwhile and are not part of it; then keeps the newest <see cref="MessageQueueMaxSize"/>.
    /// </summary>
    private void PoolHistory(string id, IReadOnlyList<ChatMessage> newestFirst)
    {
        lock (m_messagePoolLock)
        {
            if (!m_messagePool.TryGetValue(id, out var list)) m_messagePool[id] = list = new List<string>();
            HashSet<string>? seen = null;
            for (int i = newestFirst.Count - 1; i >= 0; i--)
            {
                var m = newestFirst[i];
                if (m is null) continue;
                if (m.Id.Length > 0) (seen ??= new HashSet<string>(StringComparer.Ordinal)).Add(m.Id);
                if (m.IsText && m.Text is not null) list.Add(m.Text);
            }
            if (m_arrivingDuringJoin.Remove(id, out var waiting))
                foreach (var m in waiting)
                    if (m.IsText && m.Text is not null && (m.Id.Length == 0 || seen is null || !seen.Contains(m.Id))) list.Add(m.Text);
            int max = MessageQueueMaxSize;
            if (list.Count > max) list.RemoveRange(0, list.Count - max);
            m_joinedIds.Add(id);
        }
    }

    private void ForgetConversation(string id)
    {
        lock (m_messagePoolLock)
        {
            m_joinedIds.Remove(id);
            m_arrivingDuringJoin.Remove(id);
            m_messagePool.Remove(id);
        }
        m_messageSwapPool.Remove(id);
    }

    // Takes the pool's lock; a wait (the worker thread holds it) is timed for the longest-wait figure.
    private void EnterMeasured()
    {
        if (Monitor.TryEnter(m_messagePoolLock)) return;
        long before = Stopwatch.GetTimestamp();
        Monitor.Enter(m_messagePoolLock);
        long waited = Stopwatch.GetTimestamp() - before;
        long longest;
        while (waited > (longest = Interlocked.Read(ref s_longestMainThreadLockWaitTicks))
               && Interlocked.CompareExchange(ref s_longestMainThreadLockWaitTicks, waited, longest) != longest) { }
    }

    protected override void Update() => HandOver();

    protected override void LateUpdate() => HandOver();

    /// <summary>
    /// Hands the pooled texts to the Lua listener, one call per conversation, at most every
    /// <see cref="LuaPullMessagesInterval"/> seconds. The clock is the game's time since start, which a scene
    /// load does not restart, so a listener that survives a scene load keeps its beat.
    /// </summary>
    private void HandOver()
    {
        if (m_newMessageListener is null) return;
        float now = GameTime.Time;
        if (now - m_lastLuaPullMessagesTime < LuaPullMessagesInterval) return;
        m_lastLuaPullMessagesTime = now;

        var ids = ListPool<string>.Get();
        EnterMeasured();
        try
        {
            foreach (var (id, list) in m_messagePool)
                if (list.Count > 0) ids.Add(id);
            foreach (var id in ids)
            {
                var pooled = m_messagePool[id];
                if (m_messageSwapPool.TryGetValue(id, out var spare)) spare.Clear();
                else spare = new List<string>();
                m_messageSwapPool[id] = pooled;
                m_messagePool[id] = spare;
            }
        }
        finally { Monitor.Exit(m_messagePoolLock); }

        // The walk goes over its own list of ids: the listener may clean the component, join or quit.
        try
        {
            foreach (var id in ids)
            {
                if (m_newMessageListener is not { } listener) break;
                if (!m_messageSwapPool.TryGetValue(id, out var texts) || texts.Count == 0) continue;
                var table = ZNLUtil.IEnumerableToLuaTable(texts);
                try { listener.Call(id, table); }
                catch (LuaScriptException e) { ZNLUtil.ZNLLogErrorFormat(this, "new message listener failed: {0}", e.Message); }
                finally
                {
                    table?.Release();
                    texts.Clear();
                }
            }
        }
        finally
        {
            ListPool<string>.Release(ids);
        }
    }
}
