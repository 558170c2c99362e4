using System.Collections;

namespace Quarl;

/// <summary>
/// The running world as seen from outside: its back end, its frame hooks and its main-thread queue.
/// Hosts (<see cref="HeadlessHost"/>, the raylib host) start it and drive its frames.
/// </summary>
public static class Engine
{
    /// <summary>Work from other threads, run on the main thread at the start of the next frame.</summary>
    public static MainThreadQueue MainThread { get; } = new();

    /// <summary>Raised after a new world started (systems that plug into the frame register here).</summary>
    public static event Action? Started;

    /// <summary>Raised when the world stops, before its objects are destroyed.</summary>
    public static event Action? Stopping;

    /// <summary>Whether a host is running a world.</summary>
    public static bool IsRunning => World.Current.IsRunning;

    /// <summary>The back end of the running world (window, input, clock, present, screenshots).</summary>
    public static IPlatformBackend? Backend => World.Current.Backend;

    /// <summary>True inside <see cref="RunFrame"/>.</summary>
    public static bool InFrame => World.Current.InFrame;

    /// <summary>Set by the application's quit or a closed window; the host ends after the frame.</summary>
    public static bool QuitRequested => World.Current.QuitRequested;

    /// <summary>Colour the screen is cleared to before cameras draw.</summary>
    public static Color ClearColor { get => World.Current.ClearColor; set => World.Current.ClearColor = value; }

    /// <summary>
    /// Starts a fresh world on <paramref name="backend"/>; the previous world (if any) is shut down
    /// with every object destroyed. Called by hosts.
    /// </summary>
    public static void Start(IPlatformBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var previous = World.Current;
        if (previous.IsRunning) Stop();
        MainThread.Reset();
        DeviceMessages.Clear();
        var world = World.StartNew(backend);
        // A back end kept from an earlier world (a window reused by tests) must not keep that world's cap.
        backend.SetTargetFrameRate(world.TargetFrameRate);
        world.IsRunning = true;
        Started?.Invoke();
    }

    /// <summary>Runs one frame of the current world.</summary>
    public static void RunFrame()
    {
        if (!World.Current.IsRunning) throw new InvalidOperationException("no engine is running; start a host first");
        World.Current.RunFrame();
    }

    /// <summary>Stops the world: quit listeners run, then every object is destroyed and every task stopped.</summary>
    public static void Stop()
    {
        var world = World.Current;
        if (!world.IsRunning) return;
        ApplicationSignals.Quitting();
        Stopping?.Invoke();
        world.Shutdown();
    }

    /// <summary>
    /// Plugs <paramref name="hook"/> into a stage of every frame. Hooks with a negative order run
    /// before the stage's own work, the others after it; equal orders run in the order added.
    /// Dispose the result to remove the hook.
    /// </summary>
    public static IDisposable AddStageHook(FrameStage stage, Action<FrameStage> hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        return World.Current.Hooks.Add(stage, hook, order);
    }

    /// <summary>Removes a hook added with <see cref="AddStageHook"/>.</summary>
    public static bool RemoveStageHook(FrameStage stage, Action<FrameStage> hook) => World.Current.Hooks.Remove(stage, hook);

    /// <summary>Runs <paramref name="hook"/> on every fixed step, after FixedUpdate. Dispose the result to remove it.</summary>
    public static IDisposable AddFixedStepHook(Action hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        return World.Current.Hooks.AddFixed(hook, order);
    }

    /// <summary>Starts a task that belongs to no component (it runs until it ends or is stopped).</summary>
    public static GameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new GameTask(routine, null);
        task.Step();
        return task;
    }

    /// <summary>Saves the frame being drawn as a PNG at <paramref name="path"/> just before it is presented.</summary>
    public static void RequestScreenshot(string path) => World.Current.PendingScreenshot = path;

    /// <summary>Number of components currently receiving Update (for diagnostics).</summary>
    public static int UpdatingComponentCount => World.Current.UpdateCount;

    /// <summary>Number of tasks waiting to resume (for diagnostics).</summary>
    public static int WaitingTaskCount => World.Current.Tasks.WaitingCount;

    internal static void RequestQuit() => World.Current.QuitRequested = true;
}
