namespace Quarl;

/// <summary>The time state of a world, advanced once per frame from the host's clock.</summary>
internal sealed class FrameClock
{
    private readonly Func<double> _hostClock;
    private readonly double _startReading;
    private double _lastRealtime;

    public double DeltaTime, UnscaledDeltaTime, Time, UnscaledTime, FixedTime, SceneLoadTime;
    public double FixedAccumulator;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public int MaxFixedStepsPerFrame = 8;
    public int FrameCount;
    public bool InFixedStep;

    public FrameClock(Func<double> hostClock)
    {
        _hostClock = hostClock;
        _startReading = hostClock();
    }

    public double ReadRealtime() => _hostClock() - _startReading;

    /// <summary>Starts a frame: reads the host clock and advances scaled and unscaled time.</summary>
    public void BeginFrame()
    {
        FrameCount++;
        double now = ReadRealtime();
        double raw = now - _lastRealtime;
        _lastRealtime = now;
        if (raw < 0) raw = 0;
        if (raw > MaximumDeltaTime) raw = MaximumDeltaTime;
        UnscaledDeltaTime = raw;
        DeltaTime = raw * TimeScale;
        UnscaledTime += raw;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }

    /// <summary>
    /// How many fixed steps this frame runs. The count is capped so a slow frame cannot demand ever
    /// more steps (the spiral of death); the time beyond the cap is dropped.
    /// </summary>
    public int TakeFixedSteps()
    {
        // A tiny tolerance keeps 0.02 accumulated from 0.0199999 from losing a step to rounding.
        double step = FixedDeltaTime;
        int n = (int)((FixedAccumulator + 1e-9) / step);
        if (n > MaxFixedStepsPerFrame)
        {
            n = MaxFixedStepsPerFrame;
            FixedAccumulator = 0;
        }
        else FixedAccumulator -= n * step;
        if (FixedAccumulator < 0) FixedAccumulator = 0;
        return n;
    }
}
