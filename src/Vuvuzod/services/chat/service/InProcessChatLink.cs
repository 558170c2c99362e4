using System.Collections.Concurrent;

namespace Vuvuzod.Services;

/// <summary>
/// A chat link to a hub in the same process, for tests and tools: the same lines as over a socket, with
/// one worker thread handing the client's requests to the hub in order and another raising the hub's
/// lines to the client, so answers and messages arrive off the caller's thread as they would from afar.
/// </summary>
internal sealed class InProcessChatLink(ChatHub hub) : IChatLink
{
    private readonly BlockingCollection<string> m_toHub = new();
    private readonly BlockingCollection<string> m_toClient = new();
    private ChatHubSession? m_session;
    private int m_closed;

    public event Action<string>? LineReceived;
    public event Action<Exception?>? Closed;

    public Task ConnectAsync(CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        new Thread(DeliverToClient) { IsBackground = true, Name = "chat in-process delivery" }.Start();
        m_session = hub.Attach(Enqueue, () => Close(new ChatServiceException("the service closed the connection")));
        new Thread(DeliverToHub) { IsBackground = true, Name = "chat in-process service" }.Start();
        return Task.CompletedTask;
    }

    private void Enqueue(string line)
    {
        try { m_toClient.Add(line); }
        catch (InvalidOperationException) { }
    }

    public void Send(string line)
    {
        if (Volatile.Read(ref m_closed) != 0 || m_session is null) throw new ChatServiceException("the chat connection is closed");
        try { m_toHub.Add(line); }
        catch (InvalidOperationException) { throw new ChatServiceException("the chat connection is closed"); }
    }

    private void DeliverToHub()
    {
        try
        {
            foreach (var line in m_toHub.GetConsumingEnumerable())
            {
                if (Volatile.Read(ref m_closed) != 0) break;
                hub.Receive(m_session!, line);
            }
        }
        catch (Exception e)
        {
            // A worker thread's failure would end the process; the connection ends instead.
            Quarl.EngineLog.Exception(e, "chat in-process service");
            Close(e);
        }
    }

    private void DeliverToClient()
    {
        try
        {
            foreach (var line in m_toClient.GetConsumingEnumerable()) LineReceived?.Invoke(line);
        }
        catch (Exception e)
        {
            Quarl.EngineLog.Exception(e, "chat in-process delivery");
            Close(e);
        }
        Closed?.Invoke(m_reason);
    }

    private Exception? m_reason;

    private void Close(Exception? reason)
    {
        if (Interlocked.Exchange(ref m_closed, 1) != 0) return;
        m_reason = reason;
        if (m_session is { } s) hub.Detach(s);
        m_toHub.CompleteAdding();
        m_toClient.CompleteAdding();
    }

    public void Dispose() => Close(null);
}
