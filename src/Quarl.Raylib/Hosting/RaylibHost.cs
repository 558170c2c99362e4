namespace Quarl.Raylib;

/// <summary>
/// Runs the engine in a raylib window: opens it (1280x720, resizable, vsync), starts a fresh world on
/// it and runs frames until the window closes, the application quits or a frame budget is spent.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private RaylibHost(RaylibBackend backend, IAudioDevice audio)
    {
        Backend = backend;
        AudioDevice = audio;
    }

    /// <summary>The window back end.</summary>
    public RaylibBackend Backend { get; }

    /// <summary>
    /// Where sound plays: raylib's sound device when it is ready, otherwise the virtual device (same
    /// timing, no sound). Chosen once at start-up.
    /// </summary>
    public IAudioDevice AudioDevice { get; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>When set, every frame <see cref="Run"/> runs adds its time and its work to it.</summary>
    public FrameTimeStats? FrameStats { get; set; }

    /// <summary>Opens the window and starts the engine on it (throws <see cref="NoDisplayException"/> without a display).</summary>
    public static RaylibHost Start(int width = 1280, int height = 720, string title = "Vuvuzod")
    {
        if (!DisplayCheck.TryFindDisplay(out var problem)) throw new NoDisplayException(problem);
        // The render device checks its default shader with regular expressions before the first frame; the first
        // regular expressions of a process cost some 50-100 ms, paid here on a worker while the window opens.
        Task.Run(static () =>
        {
            ShaderSourceCheck.FindProblem(StandardShaders.DefaultFragment, "fragment");
            ShaderSourceCheck.FindProblem(StandardShaders.VertexStage, "vertex");
            ShaderSourceCheck.Prepare(StandardShaders.VertexStage);
            StartupTrace.Mark("shader checks ready");
        });
        StartupTrace.Mark("window opening");
        var backend = RaylibBackend.Open(width, height, title);
        StartupTrace.Mark("window open");
        Engine.Start(backend);
        StartupTrace.Mark("engine started");
        // Not on a worker beside the window: opening the sound device while the window opens made the window
        // fail now and then (raylib's two halves are not safe to start at once).
        var audio = RaylibAudioDevice.OpenOrVirtual();
        StartupTrace.Mark("audio device open");
        AudioOutput.UseDevice(audio);
        return new RaylibHost(backend, audio);
    }

    /// <summary>
    /// Runs frames until the window closes or the application quits, or <paramref name="maxFrames"/>
    /// frames have run. With <paramref name="screenshotPath"/>, the last frame is saved as a PNG.
    /// </summary>
    public void Run(int? maxFrames = null, string? screenshotPath = null)
    {
        while (true)
        {
            bool last = maxFrames is { } n && FramesRun + 1 >= n;
            if (last && screenshotPath is not null) Engine.RequestScreenshot(screenshotPath);
            RunOneFrame();
            if (last) return;
            if (Engine.QuitRequested)
            {
                // The frame that saw the close request is already presented: draw one more to capture.
                if (screenshotPath is not null)
                {
                    Engine.RequestScreenshot(screenshotPath);
                    RunOneFrame();
                }
                return;
            }
        }
    }

    private void RunOneFrame()
    {
        Engine.RunFrame();
        FramesRun++;
        if (StartupTrace.Enabled) StartupTrace.Mark($"frame {FramesRun} done (game time {GameTime.TimeAsDouble:F3} s)");
        FrameStats?.Add(Backend.LastFrameTime * 1000, Backend.LastFrameWork * 1000);
    }

    /// <summary>Stops the engine (quit listeners run, objects are destroyed), closes the sound device and the window.</summary>
    public void Dispose()
    {
        Engine.Stop();
        AudioDevice.Dispose();
        Backend.Dispose();
    }
}
