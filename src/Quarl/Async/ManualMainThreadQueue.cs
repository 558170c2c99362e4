using System.Collections.Concurrent;

namespace Quarl;

/// <summary>
/// A main-thread queue that runs its work only when its owner calls <see cref="RunPending"/>:
/// the queue of a process without a running engine (tools, tests), drained by whoever owns the loop.
/// </summary>
public sealed class ManualMainThreadQueue : IMainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _work.Enqueue(work);
    }

    /// <summary>Number of pieces of work waiting.</summary>
    public int Count => _work.Count;

    /// <summary>Runs the work queued so far (not what that work queues in turn); returns how many ran.</summary>
    public int RunPending()
    {
        int n = _work.Count, ran = 0;
        while (ran < n && _work.TryDequeue(out var work))
        {
            ran++;
            work();
        }
        return ran;
    }
}
