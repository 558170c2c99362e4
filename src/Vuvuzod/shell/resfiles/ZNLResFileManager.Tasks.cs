using System.Collections;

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

    /// <summary>
    /// The task runner: keeps up to <paramref name="maxSyncRunTaskCount"/> waiting tasks in flight,
    /// settles finished ones once per frame and reports progress over the given band, every file
    /// weighing the same. Ends when nothing waits or runs, or when the manager holds an error.
    /// </summary>
    private IEnumerator RunQueuedTasks(int maxSyncRunTaskCount, float tasksStartProgress, float tasksEndProgress,
        Action<FileOpTask> beginTask, Action<FileOpTask>? onTaskRunning, Func<FileOpTask, bool>? onTaskError, Action<FileOpTask>? onTaskComplete)
    {
        int taskCount = m_taskWaitQueue.Count;
        int completed = 0;
        float range = tasksEndProgress - tasksStartProgress;
        m_activeTaskList.Clear();
        while (true)
        {
            if (m_taskWaitQueue.Count == 0 && m_activeTaskList.Count == 0) yield break;
            float speedSum = 0, progressSum = 0;
            for (int i = m_activeTaskList.Count - 1; i >= 0; i--)
            {
                var task = m_activeTaskList[i];
                speedSum += task.speed;
                // Work that ended without saying how (its task was stopped or its component went away)
                // will never say: it is a failed task, not one to wait for.
                if (!task.isDone && !task.isError && task.taskCO is { IsRunning: false })
                {
                    task.isError = true;
                    task.message = "the work on " + task.fileInfo.name + " ended without a result";
                }
                if (task.isDone || task.isError)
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
                else
                {
                    progressSum += task.progress;
                    onTaskRunning?.Invoke(task);
                }
            }
            if (m_errorMessage is not null)
            {
                StopAllActiveTasks();
                yield break;
            }
            float share = taskCount == 0 ? 1f : (progressSum + completed) / taskCount;
            SetProgressAndSpeed(tasksStartProgress + range * share, speedSum, m_currentOp, null);
            while (m_activeTaskList.Count < maxSyncRunTaskCount && m_taskWaitQueue.Count > 0)
            {
                var next = m_taskWaitQueue.Dequeue();
                m_activeTaskList.Add(next);
                beginTask(next);
            }
            yield return null;
        }
    }
}
