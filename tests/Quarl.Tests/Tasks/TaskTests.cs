/*
 * Checks when coroutine-style tasks started on a component run, wait, nest, stop and fail. A
 * headless host advances frames of 0.1 s by hand, and the routines write their name, step and
 * frame number to the shared CallLog. Most tests start a routine, step the host and compare the
 * whole log as one string, which pins both the order and the frame of each step. The constructor
 * clears the log and makes a fresh component, since xUnit builds a new instance for each test.
 */
using System.Collections;
using Quarl.Tests.Core;
using Xunit;

namespace Quarl.Tests.Tasks;

public class TaskTests : IDisposable
{
    /// <summary>
    /// Created by the field initialiser, so the host exists before the constructor body makes its
    /// scene object.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1);
    private readonly Host _c;

    public TaskTests()
    {
        CallLog.Clear();
        _c = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _host.Dispose();

    public class Host : Component { }

    /// <summary>
    /// Logs once before each of its count waits and once after the last, so Steps("a", null, 2)
    /// gives a0, a1 and a-end. The number after @ is the frame in which that piece ran.
    /// </summary>
    private static IEnumerator Steps(string name, object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            CallLog.Add($"{name}{i}@{GameTime.FrameCount}");
            yield return wait;
        }
        CallLog.Add($"{name}-end@{GameTime.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideStartThenOncePerFrame()
    {
        // Nothing has stepped yet, so a0@0 can only come from StartTask itself running the routine
        // up to its first yield.
        var t = _c.StartTask(Steps("a", null, 2));
        Assert.Equal("a0@0", CallLog.Joined);
        _host.Step(3);
        Assert.Equal("a0@0 a1@1 a-end@2", CallLog.Joined);
        Assert.True(t.IsCompleted);
    }

    public static TheoryData<object, string> Waits => new()
    {
        // frame time 0.1 s: a 0.25 s wait ends in the third frame
        { new WaitSeconds(0.25f), "w0@0 w-end@3" },
        { new WaitRealtimeSeconds(0.25f), "w0@0 w-end@3" },
        { WaitEndOfFrame.Instance, "w0@0 w-end@1" },
        { WaitFixedStep.Instance, "w0@0 w-end@1" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsResumeWhenDue(object wait, string expected)
    {
        _c.StartTask(Steps("w", wait, 1));
        _host.Step(5);
        Assert.Equal(expected, CallLog.Joined);
    }

    [Fact]
    public void ScaledWaitFollowsTimeScaleButRealtimeWaitDoesNot()
    {
        // With scaled time standing still, the 0.1 s scaled wait is still pending after five
        // frames, while the realtime one ends in the first.
        GameTime.TimeScale = 0f;
        _c.StartTask(Steps("s", new WaitSeconds(0.1f), 1));
        _c.StartTask(Steps("r", new WaitRealtimeSeconds(0.1f), 1));
        _host.Step(5);
        Assert.Equal("s0@0 r0@0 r-end@1", CallLog.Joined);
    }

    [Fact]
    public void WaitUntilAndWhileCheckEachFrame()
    {
        bool flag = false;
        _c.StartTask(Steps("u", new WaitUntil(() => flag), 1));
        _c.StartTask(Steps("v", new WaitWhile(() => !flag), 1));
        _host.Step(2);
        // Set between frames 2 and 3, so both waits see the change in frame 3 and resume in the
        // order they were started.
        flag = true;
        _host.Step(1);
        Assert.Equal("u0@0 v0@0 u-end@3 v-end@3", CallLog.Joined);
    }

    private static IEnumerator Outer()
    {
        CallLog.Add("outer-start");
        yield return Steps("in", null, 2);
        CallLog.Add($"outer-after@{GameTime.FrameCount}");
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterContinues()
    {
        _c.StartTask(Outer());
        _host.Step(4);
        // in-end and outer-after share frame 2: the outer routine goes on in the frame its nested
        // one ends, without losing a frame.
        Assert.Equal("outer-start in0@0 in1@1 in-end@2 outer-after@2", CallLog.Joined);
    }

    [Fact]
    public void YieldingAnotherTaskWaitsForIt()
    {
        var inner = _c.StartTask(Steps("i", null, 2));
        IEnumerator Waiter() { yield return inner; CallLog.Add($"waited@{GameTime.FrameCount}"); }
        _c.StartTask(Waiter());
        _host.Step(4);
        Assert.Equal("i0@0 i1@1 i-end@2 waited@2", CallLog.Joined);
    }

    /// <summary>
    /// The 100 s wait would take 1000 frames here, so in these tests the finally block is reached
    /// only when the routine is disposed early.
    /// </summary>
    private static IEnumerator Guarded(string name)
    {
        try
        {
            CallLog.Add(name + "-in");
            yield return new WaitSeconds(100f);
            CallLog.Add(name + "-never");
        }
        finally { CallLog.Add(name + "-finally"); }
    }

    public static TheoryData<string> Stoppers => new() { "deactivate", "deactivate-parent", "destroy", "stop", "stop-all" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void StoppedTaskRunsItsFinally(string how)
    {
        var parent = new SceneObject("parent");
        _c.Transform.SetParent(parent.Transform);
        var t = _c.StartTask(Guarded("g"));
        _host.Step();
        // The last case, stop-all, falls to default, so a new name in Stoppers needs its own case
        // or it will silently test StopAllTasks.
        switch (how)
        {
            case "deactivate": _c.SceneObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy": EngineObject.Destroy(_c.SceneObject); break;
            case "stop": _c.StopTask(t); break;
            default: _c.StopAllTasks(); break;
        }
        // Leaves room for a stop that takes effect in a later frame, and would also expose a
        // finally block that ran twice.
        _host.Step(2);
        Assert.Equal("g-in g-finally", CallLog.Joined);
        // A stopped task is neither running nor completed; completion is kept for routines that
        // reach their own end.
        Assert.False(t.IsRunning);
        Assert.False(t.IsCompleted);
    }

    [Fact]
    public void StoppingTheOuterTaskDisposesTheNestedRoutine()
    {
        IEnumerator Outer2() { try { yield return Guarded("inner"); } finally { CallLog.Add("outer-finally"); } }
        var t = _c.StartTask(Outer2());
        // No frame is stepped, so the nested routine must have started inside StartTask, and Stop
        // must dispose both at once, the inner before the outer.
        t.Stop();
        Assert.Equal("inner-in inner-finally outer-finally", CallLog.Joined);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsTasks()
    {
        var t = _c.StartTask(Steps("k", null, 3));
        _c.Enabled = false;
        // The third wait ends in frame 3, so four frames are enough if disabling did not pause the
        // task.
        _host.Step(4);
        Assert.True(t.IsCompleted);
    }

    [Fact]
    public void TaskCannotStartOnInactiveObject()
    {
        _c.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => _c.StartTask(Steps("x", null, 1)));
    }

    [Fact]
    public void TaskErrorIsLoggedAndEndsOnlyThatTask()
    {
        // Yields first, so the exception comes up during a frame step and not inside StartTask.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task broke"); }
        var bad = _c.StartTask(Bad());
        var good = _c.StartTask(Steps("ok", null, 2));
        _host.Step(3);
        Assert.NotNull(bad.Error);
        Assert.True(good.IsCompleted);
        Assert.Contains(_host.Errors, e => e.Contains("task broke"));
    }

    [Fact]
    public void RoutineWhoseWaitsAreAlwaysOverStillLetsTheFrameEnd()
    {
        int steps = 0;
        // Its wait is over as soon as it is checked. A scheduler that kept resuming it without a
        // bound would hang in StartTask, so reaching the first assertion is already part of the
        // test.
        IEnumerator Spin() { while (true) { steps++; yield return new WaitUntil(() => true); } }
        var t = _c.StartTask(Spin());
        Assert.True(t.IsRunning);
        int afterStart = steps;
        _host.Step();
        // Only asks for progress in the frame, leaving open how many steps a frame may take.
        Assert.True(steps > afterStart);
        t.Stop();
    }
}
