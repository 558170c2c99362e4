namespace Quarl;

/// <summary>
/// Runs the engine's frame loop without a window on a fake clock: every <see cref="Step"/> moves the
/// clock by <see cref="FrameTime"/> and runs one frame. Creating a host starts a fresh world;
/// disposing it stops that world. Errors logged while it runs are collected in <see cref="Errors"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _logListener;
    private bool _disposed;

    /// <summary>Starts a fresh world on a headless back end.</summary>
    public HeadlessHost(double frameTime = 1.0 / 60.0, bool logToConsole = false)
    {
        FrameTime = frameTime;
        Backend = new HeadlessBackend();
        _logListener = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
        EngineLog.Message += _logListener;
        EngineLog.WriteToConsole = logToConsole;
        Engine.Start(Backend);
    }

    /// <summary>The back end: fake clock, screen size, injected input.</summary>
    public HeadlessBackend Backend { get; }

    /// <summary>Seconds the fake clock moves per frame.</summary>
    public double FrameTime { get; set; }

    /// <summary>Errors logged since the host started (exceptions from components, tasks and hooks).</summary>
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToArray(); } }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// When set, every <see cref="Step"/> keeps the pacer's frame rate on its wall clock: the frame's work,
    /// then the wait for the next frame, with a collection in it when the pacer has a collector. Without
    /// one (the default) frames run back to back.
    /// </summary>
    public FramePacer? Pacer { get; set; }

    /// <summary>
    /// Paces the frames at <paramref name="framesPerSecond"/> on the process's clock, with the ephemeral
    /// collection run in the waits, the way the window host runs them.
    /// </summary>
    public FramePacer PaceFrames(int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        FrameTime = 1.0 / framesPerSecond;
        return Pacer = new FramePacer(framesPerSecond, collector: new FrameWaitCollector());
    }

    /// <summary>Runs <paramref name="frames"/> frames (stops early when the world asks to quit).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Engine.QuitRequested) return;
            var pacer = Pacer;
            pacer?.BeginFrame();
            Backend.Clock += FrameTime;
            Engine.RunFrame();
            FramesRun++;
            pacer?.EndFrame();
        }
    }

    /// <summary>Moves the fake clock without running a frame (a long frame happens next Step).</summary>
    public void AdvanceClock(double seconds) => Backend.Clock += seconds;

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> have run. Returns whether the condition came true.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return condition();
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Stop();
        EngineLog.Message -= _logListener;
        EngineLog.WriteToConsole = true;
    }
}
