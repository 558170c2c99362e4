using System.Collections.Concurrent;

namespace Quarl;

/// <summary>
/// Hands work from other threads to the main thread: posted actions run at the start of the next frame,
/// in the order posted. Nothing else may touch scene objects off the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Whether the caller runs on the engine's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of actions waiting.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    internal void Reset()
    {
        _queue.Clear();
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    internal void Drain()
    {
        // Only what was queued before the drain started: work posted by these actions waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e, "main-thread work"); }
        }
    }
}
