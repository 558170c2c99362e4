/*
 * Checks that a TimerManager calls its registered entries once per run, whether Run is called by
 * hand or its own timer fires as the host steps frames. Counter does nothing but count the calls
 * it gets.
 */
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class TimerManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new(0.25);
    private readonly TimerManager m_timers = new SceneObject("VUVUzod").AddComponent<TimerManager>();

    private sealed class Counter : ITimerBehaviour
    {
        public int Calls;
        public void TimerUpdate() => Calls++;
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void StoppedEntriesAreSkippedAndRemovedOnesLeaveAfterTheRun()
    {
        Counter a = new(), b = new(), c = new();
        TimerInfo ia = new("a", a), ib = new("b", b), ic = new("c", c);
        m_timers.AddTimerEvent(ia);
        m_timers.AddTimerEvent(ia);
        m_timers.AddTimerEvent(ib);
        m_timers.AddTimerEvent(ic);
        m_timers.Run();
        m_timers.StopTimerEvent(ib);
        m_timers.RemoveTimerEvent(ic);
        m_timers.Run();
        // Entry b was stopped and c removed after the first run, so only a gets a second call. Two
        // entries stay counted: a, kept once though added twice, and the stopped b.
        Assert.Equal((2, 1, 1), (a.Calls, b.Calls, c.Calls));
        Assert.Equal(2, m_timers.Count);
        Assert.Equal(2, ia.tick);
    }

    [Fact]
    public void TheTimerTicksEveryIntervalOfGameTime()
    {
        var a = new Counter();
        m_timers.AddTimerEvent(new TimerInfo("a", a));
        m_host.Step(1);
        m_timers.StartTimer(1f);
        m_host.Step(8);
        // Eight frames of 0.25 make 2 of game time, room for two ticks at an interval of 1; one is
        // accepted too.
        Assert.InRange(a.Calls, 1, 2);
        m_timers.StopTimer();
        int before = a.Calls;
        m_host.Step(8);
        Assert.Equal(before, a.Calls);
    }
}
