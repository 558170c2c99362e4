using System.Collections;

namespace Quarl;

/// <summary>
/// Work that finishes later (a bundle read, an asset decode, an HTTP transfer). Its state changes and
/// its <see cref="Completed"/> event happen on the main thread, delivered through
/// <see cref="MainThreadDispatch"/>; <see cref="CompleteNow"/> finishes it inside the call instead.
/// A task can wait for it by yielding it: it reads as an enumerator that runs until the work is done.
/// </summary>
public abstract class PendingOperation : IEnumerator
{
    private readonly object _gate = new();
    private readonly Queue<Action> _ownerWork = new();
    private bool _pumpPosted;
    private volatile bool _isDone;
    private Action<PendingOperation>? _completed;

    /// <summary>True once the work has ended, successfully or not; set on the main thread.</summary>
    public bool IsDone => _isDone;

    /// <summary>How far the work has come, 0 to 1; 1 when done.</summary>
    public abstract float Progress { get; }

    /// <summary>Raised once on the main thread when the work ends; a handler added after that runs at once.</summary>
    public event Action<PendingOperation> Completed
    {
        add
        {
            bool runNow;
            lock (_gate)
            {
                runNow = _isDone;
                if (!runNow) _completed += value;
            }
            if (runNow) value(this);
        }
        remove { lock (_gate) _completed -= value; }
    }

    /// <summary>
    /// Finishes the work inside this call for a caller that cannot wait for the next frame: blocks the
    /// calling thread until the background part ends and runs its main-thread part here.
    /// </summary>
    public void CompleteNow() => Wait(Timeout.InfiniteTimeSpan);

    /// <summary>
    /// Like <see cref="CompleteNow"/>, but gives up after <paramref name="limit"/>; answers whether the work is
    /// done. For a caller that blocks in steps (checking every so often) instead of all at once.
    /// </summary>
    public bool Wait(TimeSpan limit)
    {
        long deadline = limit == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (!_isDone)
        {
            Action[] batch;
            lock (_gate)
            {
                while (_ownerWork.Count == 0 && !_isDone)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
                }
                batch = _ownerWork.ToArray();
                _ownerWork.Clear();
            }
            foreach (var work in batch) work();
        }
        return true;
    }

    /// <summary>Queues work for the main thread, keeping order with the rest of this operation's work.</summary>
    protected void RunOnMainThread(Action work)
    {
        bool post = false;
        lock (_gate)
        {
            _ownerWork.Enqueue(work);
            if (!_pumpPosted) { _pumpPosted = true; post = true; }
            Monitor.PulseAll(_gate);
        }
        if (post) MainThreadDispatch.Post(Pump);
    }

    /// <summary>Ends the operation on the main thread (after the work queued before it).</summary>
    protected void FinishOnMainThread() => RunOnMainThread(Finish);

    /// <summary>Ends the operation now; call on the main thread. Later calls do nothing.</summary>
    protected void Finish()
    {
        Action<PendingOperation>? handlers;
        lock (_gate)
        {
            if (_isDone) return;
            _isDone = true;
            handlers = _completed;
            _completed = null;
            Monitor.PulseAll(_gate);
        }
        OnFinished();
        handlers?.Invoke(this);
    }

    /// <summary>Called on the main thread just before the completion handlers.</summary>
    protected virtual void OnFinished() { }

    private void Pump()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                if (_ownerWork.Count == 0) { _pumpPosted = false; return; }
                work = _ownerWork.Dequeue();
            }
            work();
        }
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !_isDone;
    void IEnumerator.Reset() { }
}
