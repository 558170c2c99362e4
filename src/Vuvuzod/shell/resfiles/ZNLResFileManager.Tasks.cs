using System.Collections;
using Quarl;

namespace Vuvuzod.Shell;

public sealed partial class ZNLResFileManager
{
    /// <summary>
    /// The entries to work on, one per file name. A list may name a file twice and every lookup takes
    /// its first entry; two tasks on one name would write the same file at once, and a later entry of
    /// the name would put content in place that the list's lookup does not describe.
    /// </summary>
    private static List<ResFileInfo> OnePerName(ResFileInfo[] infos, ZNLResFileList? list)
    {
        var first = new Dictionary<string, ResFileInfo>(StringComparer.Ordinal);
        if (list is not null)
            for (int i = 0; i < list.Count; i++) first.TryAdd(list[i]!.name, list[i]!);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<ResFileInfo>(infos.Length);
        foreach (var info in infos)
        {
            if (first.TryGetValue(info.name, out var lookedUp) && !ReferenceEquals(lookedUp, info)) continue;
            if (seen.Add(info.name)) kept.Add(info);
        }
        return kept;
    }

    // The pipeline of the operation in progress (or of the last one), so stopping the operation stops its work
    // and the next operation's work waits until the stopped work has let go of its files.
    private FileTaskPipeline? m_pipeline;

    /// <summary>
    /// The task runner: runs the waiting tasks' <paramref name="work"/> on worker threads, up to
    /// <paramref name="maxSyncRunTaskCount"/> at once, each next one starting as soon as one ends or gives up its
    /// place (<see cref="FileTaskPipeline.Slot"/>); once per
    /// frame it takes the tasks that started (<paramref name="onTaskStarted"/>), settles the finished ones
    /// and reports progress over the given band, every file weighing the same. Ends when nothing waits or
    /// runs, or when the manager holds an error. Callbacks and reports happen on the main thread.
    /// <paramref name="afterAll"/>, when given, starts on a worker the moment the last task has ended, if
    /// every task succeeded, and the runner ends only once it has ended too.
    /// </summary>
    private IEnumerator RunQueuedTasks(int maxSyncRunTaskCount, float tasksStartProgress, float tasksEndProgress,
        Func<FileOpTask, FileTaskPipeline.Slot, CancellationToken, Task> work, Action<FileOpTask>? onTaskStarted, Func<FileOpTask, bool>? onTaskError, Action<FileOpTask>? onTaskComplete,
        Func<Task>? afterAll = null)
    {
        int taskCount = m_taskWaitQueue.Count;
        int completed = 0;
        float range = tasksEndProgress - tasksStartProgress;
        m_activeTaskList.Clear();
        var pipeline = new FileTaskPipeline(m_taskWaitQueue, maxSyncRunTaskCount, work, afterAll);
        m_taskWaitQueue.Clear();
        var before = m_pipeline;
        m_pipeline = pipeline;
        bool opened = false;
        try
        {
            while (true)
            {
                // Read before taking the started tasks: a task that starts in between is then taken too.
                bool allStarted = pipeline.AllStarted;
                while (pipeline.TryTakeStarted(out var started))
                {
                    m_activeTaskList.Add(started);
                    onTaskStarted?.Invoke(started);
                }
                if (allStarted && m_activeTaskList.Count == 0) break;
                float speedSum = 0, progressSum = 0;
                float frame = GameTime.UnscaledDeltaTime;
                for (int i = m_activeTaskList.Count - 1; i >= 0; i--)
                {
                    var task = m_activeTaskList[i];
                    if (!task.isFinished) task.Sample(frame);
                    speedSum += task.speed;
                    if (task.isFinished)
                    {
                        m_activeTaskList.RemoveAt(i);
                        task.taskCO = null;
                        if (task.isError)
                        {
                            if (onTaskError?.Invoke(task) == true) break;
                        }
                        else
                        {
                            completed++;
                            onTaskComplete?.Invoke(task);
                        }
                    }
                    else progressSum += task.progress;
                }
                if (m_errorMessage is not null)
                {
                    pipeline.Stop();
                    StopAllActiveTasks();
                    yield break;
                }
                float share = taskCount == 0 ? 1f : (progressSum + completed) / taskCount;
                SetProgressAndSpeed(tasksStartProgress + range * share, speedSum, m_currentOp, null);
                if (!opened)
                {
                    opened = true;
                    pipeline.Open(before?.Drained);
                }
                // The last file settled: the operation goes on in this frame rather than the next.
                else if (allStarted && m_activeTaskList.Count == 0 && !pipeline.HasUntakenStarted()) break;
                yield return null;
            }
            // No failure ended the operation: the work after the tasks runs or has run (or was skipped because a
            // task failed), and the drain tells when that is over, seen at the first frame after it. A runner with
            // no tasks ends before it opened its pipeline, and only opening it starts that work.
            if (afterAll is null) yield break;
            if (!opened) pipeline.Open(before?.Drained);
            while (!pipeline.Drained.IsCompleted) yield return null;
        }
        finally
        {
            pipeline.Stop();
        }
    }

    /// <summary>Stops the work of the operation in progress and waits, a bounded time, until it has let go of its files.</summary>
    private void StopPipelineAndWait()
    {
        if (m_pipeline is not { } pipeline) return;
        pipeline.Stop();
        try { pipeline.Drained.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
