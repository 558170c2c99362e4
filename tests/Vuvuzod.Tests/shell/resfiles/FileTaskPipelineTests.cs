/*
 * Drives FileTaskPipeline with tasks that touch no file and no network, to check how many run at
 * once, when the work after them starts and when the drain completes. A pipeline takes its tasks,
 * a number of places and a delegate that ends each task with Finish or Fail; Open starts it and
 * Drained completes once nothing is left running. A delegate that is given a slot may release its
 * place, go on without it and take it back later. Completion sources and events put the steps in a
 * fixed order where a test depends on one.
 */
using Vuvuzod.Shell;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>The work that follows a pipeline's last task: started at once on a worker when every task succeeded, never otherwise.</summary>
public sealed class FileTaskPipelineTests
{
    /// <summary>
    /// The tasks are named f0, f1 and so on, and the delegates use these names to choose what each
    /// one does.
    /// </summary>
    private static List<FileOpTask> Tasks(int count) =>
        Enumerable.Range(0, count).Select(i => new FileOpTask(TaskType.Download, new ResFileInfo("f" + i, null, 0))).ToList();

    /// <summary>
    /// The row with no tasks expects the work after them to run although no last task exists to set
    /// it off. The failing rows put the failure first and in the middle.
    /// </summary>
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
        // The -1 tells "never ran" apart from the 0 that the row without tasks records.
        int ended = 0, inFlight = 0, most = 0, afterRuns = 0, endedWhenAfterRan = -1;
        var pipeline = new FileTaskPipeline(tasks, 5, async (task, ct) =>
        {
            int now = Interlocked.Increment(ref inFlight);
            // The increment is atomic by itself, but raising the maximum is a read followed by a
            // write, so it needs the lock.
            lock (tasks) most = Math.Max(most, now);
            await Task.Delay(5, ct).ConfigureAwait(false);
            Interlocked.Decrement(ref inFlight);
            // Counted before the task is finished or failed, because ending the last task may
            // start the work after it at once, and that work reads this count.
            Interlocked.Increment(ref ended);
            if (task.fileInfo.name == "f" + failing) task.Fail("refused", null);
            else task.Finish();
        }, () => Task.Run(() =>
        {
            endedWhenAfterRan = Volatile.Read(ref ended);
            Interlocked.Increment(ref afterRuns);
        }));
        // Stopped before it opens, the pipeline starts no task, yet the drain awaited below must
        // still complete.
        if (stopped) pipeline.Stop();
        pipeline.Open(null);

        await pipeline.Drained.WaitAsync(TimeSpan.FromSeconds(30));
        bool shouldRun = failing < 0 && !stopped;
        Assert.Equal(shouldRun ? 1 : 0, afterRuns);
        if (shouldRun) Assert.Equal(count, endedWhenAfterRan);
        Assert.InRange(most, 0, 5);
        // A failed task does not hold back the others: with f7 failing, all 12 still end, and only
        // the work after them is left out.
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
        // Makes sure the work after the tasks is already running when Stop comes; stopped earlier,
        // it might not start at all.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));

        pipeline.Stop();
        // Gives a drain that completes too early 50 ms to show itself before the check.
        await Task.Delay(50);
        Assert.False(pipeline.Drained.IsCompleted);
        release.Set();
        await pipeline.Drained.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task Work_that_gives_up_its_place_lets_the_next_task_start_and_at_most_as_many_again_run_without_one()
    {
        const int count = 40;
        var tasks = Tasks(count);
        int placed = 0, mostPlaced = 0, running = 0, mostRunning = 0, ended = 0, endedWhenAfterRan = -1;
        var gate = new object();
        // The parts without a place go on only once ten tasks run at once: five placed, five more that gave theirs up.
        var tenRunning = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Changes a counter and its peak under one lock, so no peak is missed between the two.
        // When most refers to mostRunning, the test for ten sees the value just written.
        // TrySetResult is used because ten can be reached more than once.
        void Count(ref int counter, ref int most, int by)
        {
            lock (gate)
            {
                most = Math.Max(most, counter += by);
                if (mostRunning == 10) tenRunning.TrySetResult();
            }
        }
        var pipeline = new FileTaskPipeline(tasks, 5, async (task, slot, ct) =>
        {
            Count(ref running, ref mostRunning, 1);
            Count(ref placed, ref mostPlaced, 1);
            await Task.Yield();
            // Lowered before the place is released, since the next task may start at that moment
            // and would otherwise be counted as a sixth. For the same reason the counter goes up
            // again only after TakeBackAsync has completed.
            Count(ref placed, ref mostPlaced, -1);
            slot.Release();
            await tenRunning.Task.ConfigureAwait(false);
            // Every third task, f0, f3, f6 and so on, asks for its place back; the others end
            // without one.
            if (int.Parse(task.fileInfo.name[1..]) % 3 == 0)
            {
                await slot.TakeBackAsync().ConfigureAwait(false);
                Count(ref placed, ref mostPlaced, 1);
                await Task.Delay(1, ct).ConfigureAwait(false);
                Count(ref placed, ref mostPlaced, -1);
            }
            // Lowered before Finish, so that a task started because this one ended is not counted
            // beside it.
            Count(ref running, ref mostRunning, -1);
            Interlocked.Increment(ref ended);
            task.Finish();
        }, () => Task.Run(() => endedWhenAfterRan = Volatile.Read(ref ended)));
        pipeline.Open(null);

        await pipeline.Drained.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(count, ended);
        Assert.Equal(count, endedWhenAfterRan);
        Assert.InRange(mostPlaced, 1, 5);
        // Exactly ten: five with a place and five that gave theirs up. Fewer would never set
        // tenRunning, and the drain would time out.
        Assert.Equal(10, mostRunning);
    }

    [Fact]
    public async Task A_place_given_back_goes_to_the_work_that_wants_it_back_before_a_waiting_task()
    {
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var secondStarted = new TaskCompletionSource();
        var asked = new TaskCompletionSource();
        var pipeline = new FileTaskPipeline(Tasks(3), 1, async (task, slot, ct) =>
        {
            switch (task.fileInfo.name)
            {
                case "f0":
                    slot.Release();
                    await secondStarted.Task.ConfigureAwait(false);
                    // The request is made but not yet awaited, so it is already waiting when asked
                    // lets f1 end. The one place then falls free with both f0 and f2 wanting it,
                    // and f0 must come first.
                    var back = slot.TakeBackAsync();
                    asked.SetResult();
                    await back.ConfigureAwait(false);
                    order.Enqueue("f0 back");
                    await Task.Delay(5, ct).ConfigureAwait(false);
                    break;
                case "f1":
                    secondStarted.SetResult();
                    await asked.Task.ConfigureAwait(false);
                    break;
                default:
                    order.Enqueue(task.fileInfo.name + " started");
                    break;
            }
            task.Finish();
        });
        pipeline.Open(null);
        await pipeline.Drained.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(["f0 back", "f2 started"], order);
    }

    [Fact]
    public async Task Work_waiting_for_its_place_back_gets_it_when_the_pipeline_stops_and_the_drain_waits_for_all()
    {
        var holderStarted = new TaskCompletionSource();
        var asked = new TaskCompletionSource();
        var backEnded = new TaskCompletionSource();
        var releaseHolder = new TaskCompletionSource();
        var tasks = Tasks(2);
        var pipeline = new FileTaskPipeline(tasks, 1, async (task, slot, ct) =>
        {
            if (task.fileInfo.name == "f0")
            {
                slot.Release();
                await holderStarted.Task.ConfigureAwait(false);
                var back = slot.TakeBackAsync();
                asked.SetResult();
                await back.ConfigureAwait(false);
                // The message records whether the stop had come when the place was given. A place
                // handed over earlier, while f1 still held it, would leave the other text and fail
                // the last assertion.
                task.Fail(ct.IsCancellationRequested ? "stopped" : "given a place while another held it", null);
                backEnded.SetResult();
                return;
            }
            // Holds the only place, stop or not, until let go.
            holderStarted.SetResult();
            await releaseHolder.Task.ConfigureAwait(false);
            task.Fail("stopped", null);
        });
        pipeline.Open(null);
        // Stop must find f0 already waiting for its place, so the test goes on only after the
        // request was made.
        await asked.Task.WaitAsync(TimeSpan.FromSeconds(30));

        pipeline.Stop();
        await backEnded.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // f0 has ended but f1 still holds the place, so the drain must not have completed.
        Assert.False(pipeline.Drained.IsCompleted);
        releaseHolder.SetResult();
        await pipeline.Drained.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("stopped", tasks[0].message);
    }
}
