using System.Diagnostics;

namespace Quarl;

/// <summary>A wall clock a paced host reads and waits on (seconds; only differences matter).</summary>
public interface IFrameWaitClock
{
    /// <summary>The time now.</summary>
    double Now { get; }

    /// <summary>Returns once <see cref="Now"/> has reached <paramref name="time"/> (at once when it has).</summary>
    void WaitUntil(double time);
}

/// <summary>The process's monotonic clock; a wait sleeps for most of it and spins the rest.</summary>
public sealed class RealFrameWaitClock : IFrameWaitClock
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public double Now => _clock.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        // A sleep may overshoot by a millisecond or two: the end of the wait is spun.
        double sleep = time - Now - 0.002;
        if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        while (Now < time) Thread.SpinWait(64);
    }
}

/// <summary>
/// Keeps a host's frame rate: after a frame's work it waits out the rest of the frame's time, and
/// gives the start of that wait to the <see cref="Collector"/> when one is set. It tells each frame's
/// work, its whole time, and how late its work ended against the time the frame was due to start,
/// which is what a player feels: a collection that runs past the wait delays the next frame, and
/// that frame's lateness counts the delay.
/// </summary>
public sealed class FramePacer
{
    private double _frameStart = -1;
    private double _scheduledStart = -1;

    /// <summary>A pacer on <paramref name="clock"/> (the process's clock by default).</summary>
    public FramePacer(int frameRate, IFrameWaitClock? clock = null, FrameWaitCollector? collector = null)
    {
        FrameRate = frameRate;
        Clock = clock ?? new RealFrameWaitClock();
        Collector = collector;
    }

    /// <summary>The clock read and waited on.</summary>
    public IFrameWaitClock Clock { get; }

    /// <summary>Frames a second; 0 or less runs frames back to back, with no wait and no collection in it.</summary>
    public int FrameRate { get; set; }

    /// <summary>Runs collections in the waits when set.</summary>
    public FrameWaitCollector? Collector { get; set; }

    /// <summary>The last frame's work in seconds: from its start to the end of its work.</summary>
    public double LastFrameWork { get; private set; }

    /// <summary>The last frame's whole time in seconds: from its start to the end of its wait.</summary>
    public double LastFrameTime { get; private set; }

    /// <summary>
    /// The last frame's lateness in seconds: from the time it was due to start to the end of its work
    /// (its work, plus whatever held its start back past the end of the wait before it).
    /// </summary>
    public double LastFrameLatency { get; private set; }

    /// <summary>
    /// Forgets where the last frame's wait ended: the next frame starts when it begins, as the first one
    /// does (a host that stopped running frames for a while, and is not late for the next one).
    /// </summary>
    public void Restart()
    {
        _frameStart = -1;
        _scheduledStart = -1;
    }

    /// <summary>Marks the start of the first frame (later frames start where the wait before them ended).</summary>
    public void BeginFrame()
    {
        if (_frameStart >= 0) return;
        _frameStart = Clock.Now;
        _scheduledStart = _frameStart;
    }

    /// <summary>Ends the frame's work: measures it, then runs the wait (with a collection in it when one is due).</summary>
    public void EndFrame()
    {
        BeginFrame();
        double workEnd = Clock.Now;
        LastFrameWork = workEnd - _frameStart;
        LastFrameLatency = workEnd - Math.Min(_scheduledStart, _frameStart);
        // A frame whose work overran its time is followed at once: the next is due when this one ended.
        double due = workEnd;
        if (FrameRate > 0)
        {
            double until = _frameStart + 1.0 / FrameRate;
            if (until > workEnd)
            {
                Collector?.TryCollect(until - Clock.Now);
                Clock.WaitUntil(until);
                due = until;
            }
        }
        double next = Clock.Now;
        LastFrameTime = next - _frameStart;
        _frameStart = next;
        _scheduledStart = due;
    }
}
