namespace Vuvuzod.Shell;

/// <summary>
/// Runs the work of file tasks on worker threads, at most a given number at once, and starts the next
/// waiting task the moment one ends, whatever the frame rate. The main thread takes the tasks as they
/// start and settles them as they finish, at its own pace, once a frame. Work that needs every task
/// done (an update's commit) can follow the last task on a worker at once, so it need not wait for
/// the frame that settles that task. A task's work may give up its place for a part that needs none
/// (a download's digest once its bytes are in), and the next task starts then; at most as many again
/// run without a place.
/// </summary>
internal sealed class FileTaskPipeline
{
    private readonly object m_gate = new();
    private readonly Queue<FileOpTask> m_waiting;
    private readonly Queue<FileOpTask> m_started = new();
    // Work that gave up its place and wants one back; served before any waiting task starts.
    private readonly Queue<TaskCompletionSource> m_retaking = new();
    private readonly Func<FileOpTask, Slot, CancellationToken, Task> m_work;
    private readonly int m_maxInFlight;
    private readonly Func<Task>? m_afterAll;
    private readonly CancellationTokenSource m_stop = new();
    private readonly TaskCompletionSource m_drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Places held, and tasks started that have not ended (with a place or without).
    private int m_inFlight;
    private int m_running;
    private bool m_opened;
    private bool m_anyFailed;
    private bool m_afterAllStarted;

    /// <param name="afterAll">
    /// Started on a worker the moment the last task has ended, when every task succeeded and the pipeline
    /// was not stopped; never otherwise. <see cref="Drained"/> waits for it.
    /// </param>
    public FileTaskPipeline(IEnumerable<FileOpTask> tasks, int maxInFlight, Func<FileOpTask, CancellationToken, Task> work, Func<Task>? afterAll = null)
        : this(tasks, maxInFlight, (task, _, ct) => work(task, ct), afterAll) { }

    /// <param name="work">a task's work, given the task's place, which it may give up and take back.</param>
    public FileTaskPipeline(IEnumerable<FileOpTask> tasks, int maxInFlight, Func<FileOpTask, Slot, CancellationToken, Task> work, Func<Task>? afterAll = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInFlight, 1);
        m_waiting = new Queue<FileOpTask>(tasks);
        m_maxInFlight = maxInFlight;
        m_work = work;
        m_afterAll = afterAll;
    }

    /// <summary>
    /// Completes once the pipeline has been stopped or has run out of work, no work runs (with a place or not), and the work
    /// after all tasks (when it started) has ended, whether it succeeded or not.
    /// </summary>
    public Task Drained => m_drained.Task;

    /// <summary>True once every task has started (or the pipeline was stopped before it could).</summary>
    public bool AllStarted
    {
        get { lock (m_gate) return m_waiting.Count == 0 || m_stop.IsCancellationRequested; }
    }

    /// <summary>
    /// Starts the first tasks, once <paramref name="after"/> (the drain of the pipeline before, which was just
    /// stopped) has completed: two pipelines never work on the same files at once.
    /// </summary>
    public void Open(Task? after)
    {
        if (after is null || after.IsCompleted) OpenNow();
        else after.ContinueWith(_ => OpenNow(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void OpenNow()
    {
        lock (m_gate) m_opened = true;
        StartWhatFits();
    }

    /// <summary>The next task that started since the last call, in start order.</summary>
    public bool TryTakeStarted(out FileOpTask task)
    {
        lock (m_gate) return m_started.TryDequeue(out task!);
    }

    /// <summary>Whether a task started that has not been taken yet.</summary>
    public bool HasUntakenStarted()
    {
        lock (m_gate) return m_started.Count > 0;
    }

    /// <summary>Starts no more tasks and cancels the work in flight; each such task still ends, as failed or done.</summary>
    public void Stop()
    {
        try { m_stop.Cancel(); }
        catch (ObjectDisposedException) { }
        StartWhatFits();
    }

    private void StartWhatFits()
    {
        FileOpTask? single = null;
        List<FileOpTask>? more = null;
        List<TaskCompletionSource>? placed = null;
        bool runAfterAll = false;
        lock (m_gate)
        {
            // Stopped, every work that waits for its place back gets it at once, to see the stop and end.
            while ((m_inFlight < m_maxInFlight || m_stop.IsCancellationRequested) && m_retaking.TryDequeue(out var back))
            {
                m_inFlight++;
                (placed ??= new List<TaskCompletionSource>()).Add(back);
            }
            while (m_opened && m_inFlight < m_maxInFlight && m_running < 2 * m_maxInFlight && !m_stop.IsCancellationRequested && m_waiting.TryDequeue(out var next))
            {
                m_inFlight++;
                m_running++;
                m_started.Enqueue(next);
                if (single is null) single = next;
                else (more ??= new List<FileOpTask>()).Add(next);
            }
            bool stopped = m_stop.IsCancellationRequested;
            if (m_running == 0 && (m_waiting.Count == 0 || stopped) && !m_afterAllStarted)
            {
                if (m_afterAll is not null && m_opened && !stopped && !m_anyFailed) runAfterAll = m_afterAllStarted = true;
                else m_drained.TrySetResult();
            }
        }
        if (placed is not null) foreach (var back in placed) back.TrySetResult();
        if (single is not null) Launch(single);
        if (more is not null) foreach (var t in more) Launch(t);
        if (runAfterAll) Task.Run(RunAfterAllAsync);
    }

    private async Task RunAfterAllAsync()
    {
        try
        {
            await m_afterAll!().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The work's own task carries its fault to whoever started it; here only the drain matters.
        }
        finally
        {
            m_drained.TrySetResult();
        }
    }

    private void Launch(FileOpTask task) => Task.Run(() => RunAsync(task));

    private void GiveUpPlace()
    {
        lock (m_gate) m_inFlight--;
        StartWhatFits();
    }

    private Task TakePlaceBack()
    {
        var back = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_gate) m_retaking.Enqueue(back);
        StartWhatFits();
        return back.Task;
    }

    private async Task RunAsync(FileOpTask task)
    {
        bool failed = true;
        var slot = new Slot(this);
        try
        {
            await m_work(task, slot, m_stop.Token).ConfigureAwait(false);
            if (!task.isFinished) task.Fail("the work on " + task.fileInfo.name + " ended without a result", null);
            failed = task.isError;
        }
        catch (Exception e)
        {
            task.Fail("the work on " + task.fileInfo.name + " failed: " + e.Message, e as Core.ZNLBaseException);
        }
        finally
        {
            lock (m_gate)
            {
                if (slot.Held) m_inFlight--;
                m_running--;
                m_anyFailed |= failed;
            }
            StartWhatFits();
        }
    }

    /// <summary>
    /// A running task's place among the tasks in flight. Its work gives the place up for a part that needs none,
    /// so the next task starts, and takes it back before it needs one again; one work uses its slot from one
    /// flow at a time.
    /// </summary>
    internal sealed class Slot(FileTaskPipeline pipeline)
    {
        internal bool Held { get; private set; } = true;

        /// <summary>Gives the place to the next task; nothing when it is given up already.</summary>
        public void Release()
        {
            if (!Held) return;
            Held = false;
            pipeline.GiveUpPlace();
        }

        /// <summary>Completes once the place is held again, before any waiting task starts in it; at once when it is held.</summary>
        public Task TakeBackAsync()
        {
            if (Held) return Task.CompletedTask;
            Held = true;
            return pipeline.TakePlaceBack();
        }
    }
}
