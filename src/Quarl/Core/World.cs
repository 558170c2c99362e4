namespace Quarl;

/// <summary>
/// Everything one running engine holds: scenes, dispatch lists, tasks, clocks, hooks and queues. There
/// is one current world per process; starting a host makes a fresh one, so tests never see the
/// leftovers of another test.
/// </summary>
internal sealed partial class World
{
    private static World s_current = new(null);

    public static World Current => s_current;

    public readonly IPlatformBackend? Backend;
    public readonly FrameClock Clock;
    public readonly TaskScheduler Tasks = new();
    public readonly InputState Input = new();
    public readonly StageHooks Hooks = new();
    public readonly List<Scene> LoadedScenes = new();
    public readonly SceneLoadQueue SceneLoads;
    public bool IsRunning;
    public bool QuitRequested;
    public bool QuitRaised;
    public bool InFrame;
    public Scene ActiveScene;
    private Scene? _persistentScene;
    internal Scene? BuildingScene;   // scene whose content a built-in scene factory is creating
    public string? PendingScreenshot;
    public Color ClearColor = new(0.12f, 0.14f, 0.2f, 1f);
    public bool LastFocus = true, LastPaused;
    public int TargetFrameRate = -1;

    private World(IPlatformBackend? backend)
    {
        Backend = backend;
        Clock = new FrameClock(backend is null ? static () => 0.0 : backend.ReadClock);
        ActiveScene = new Scene("Untitled", null) { IsLoaded = true };
        LoadedScenes.Add(ActiveScene);
        SceneLoads = new SceneLoadQueue(this);
    }

    /// <summary>Replaces the current world with a fresh one bound to <paramref name="backend"/>.</summary>
    public static World StartNew(IPlatformBackend? backend)
    {
        var old = s_current;
        if (old.IsRunning) old.Shutdown();
        s_current = new World(backend);
        return s_current;
    }

    public Scene PersistentScene
    {
        get
        {
            if (_persistentScene is null)
            {
                _persistentScene = new Scene("KeptAcrossLoads", null, persistent: true) { IsLoaded = true };
                LoadedScenes.Add(_persistentScene);
            }
            return _persistentScene;
        }
    }

    public Scene TargetSceneForNewObjects => BuildingScene ?? ActiveScene;

    /// <summary>Destroys every object, stops every task and marks the world stopped.</summary>
    public void Shutdown()
    {
        if (!IsRunning) return;
        foreach (var scene in LoadedScenes.ToArray()) DestroySceneContent(scene);
        Tasks.StopAll();
        IsRunning = false;
    }

    internal void DestroySceneContent(Scene scene)
    {
        BeginBatchDestroy();
        try
        {
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        }
        finally { EndBatchDestroy(); }
    }
}
