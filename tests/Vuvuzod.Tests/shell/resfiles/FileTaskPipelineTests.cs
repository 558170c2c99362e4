using Vuvuzod.Shell;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>The work that follows a pipeline's last task: started at once on a worker when every task succeeded, never otherwise.</summary>
public sealed class FileTaskPipelineTests
{
    private static List<FileOpTask> Tasks(int count) =>
        Enumerable.Range(0, count).Select(i => new FileOpTask(TaskType.Download, new ResFileInfo("f" + i, null, 0))).ToList();

    public static TheoryData<int, int, bool> Cases => new()
    {
        // task count, index of the task that fails (-1: none), whether the pipeline is stopped before it opens
        { 12, -1, false },
        { 0, -1, false },
        { 12, 7, false },
        { 12, 0, false },
        { 12, -1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_work_after_all_tasks_runs_once_after_the_last_only_when_all_succeeded(int count, int failing, bool stopped)
    {
        var tasks = Tasks(count);
        int ended = 0, inFlight = 0, most = 0, afterRuns = 0, endedWhenAfterRan = -1;
        var pipeline = new FileTaskPipeline(tasks, 5, async (task, ct) =>
        {
            int now = Interlocked.Increment(ref inFlight);
            lock (tasks) most = Math.Max(most, now);
            await Task.Delay(5, ct).ConfigureAwait(false);
            Interlocked.Decrement(ref inFlight);
            Interlocked.Increment(ref ended);
            if (task.fileInfo.name == "f" + failing) task.Fail("refused", null);
            else task.Finish();
        }, () => Task.Run(() =>
        {
            endedWhenAfterRan = Volatile.Read(ref ended);
            Interlocked.Increment(ref afterRuns);
        }));
        if (stopped) pipeline.Stop();
        pipeline.Open(null);

        await pipeline.Drained.WaitAsync(TimeSpan.FromSeconds(30));
        bool shouldRun = failing < 0 && !stopped;
        Assert.Equal(shouldRun ? 1 : 0, afterRuns);
        if (shouldRun) Assert.Equal(count, endedWhenAfterRan);
        Assert.InRange(most, 0, 5);
        Assert.Equal(stopped ? 0 : count, ended);
    }

    [Fact]
    public async Task The_drain_waits_for_the_work_after_all_tasks_even_when_stopped_meanwhile()
    {
        var release = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        var pipeline = new FileTaskPipeline(Tasks(3), 5, (task, _) =>
        {
            task.Finish();
            return Task.CompletedTask;
        }, () => Task.Run(() =>
        {
            started.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        }));
        pipeline.Open(null);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));

        pipeline.Stop();
        await Task.Delay(50);
        Assert.False(pipeline.Drained.IsCompleted);
        release.Set();
        await pipeline.Drained.WaitAsync(TimeSpan.FromSeconds(30));
    }
}
