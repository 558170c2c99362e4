namespace Quarl;

/// <summary>
/// Loads and unloads scenes. A load asked for now is applied at the scene-load stage of the next frame;
/// an async load reads its file on a worker thread and reports progress. Built-in scenes (made by code)
/// are looked up first, then scene sources in the order added.
/// </summary>
public static class SceneLoader
{
    private static readonly Dictionary<string, Action<Scene>> s_builtIn = new(StringComparer.Ordinal);
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly object s_lock = new();

    /// <summary>Raised after a loaded scene's objects woke (Awake and OnEnable) and before their Start.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects go into.</summary>
    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>The scene that keeps objects across scene loads.</summary>
    public static Scene PersistentScene => World.Current.PersistentScene;

    /// <summary>Loaded scenes, in load order.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => World.Current.LoadedScenes;

    /// <summary>Makes <paramref name="scene"/> (which must be loaded) the active scene.</summary>
    public static void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        var world = World.Current;
        var old = world.ActiveScene;
        if (ReferenceEquals(old, scene)) return;
        world.ActiveScene = scene;
        RaiseActiveChanged(old, scene);
    }

    /// <summary>Registers (or replaces) a scene made by code; <paramref name="factory"/> creates its objects.</summary>
    public static void RegisterBuiltIn(string name, Action<Scene> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_lock) s_builtIn[name] = factory;
    }

    /// <summary>Adds a place scene files are found.</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (s_lock) if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    /// <summary>Removes every scene source (the built-in scenes stay).</summary>
    public static void ClearSources()
    {
        lock (s_lock) s_sources.Clear();
    }

    /// <summary>Whether a scene of this name can be loaded.</summary>
    public static bool Exists(string name)
    {
        lock (s_lock)
        {
            if (s_builtIn.ContainsKey(name)) return true;
            foreach (var s in s_sources) if (s.Contains(name)) return true;
        }
        return false;
    }

    /// <summary>
    /// Asks for a scene load applied at the scene-load stage of the next frame. Throws at once when
    /// no scene of that name exists or its file is broken (<see cref="SceneFileException"/>).
    /// </summary>
    public static SceneLoadOperation Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = NewLoad(name, mode);
        op.Builder = ResolveNow(name, op);
        op.Progress = 0.9f;
        op.Prepared = true;
        World.Current.SceneLoads.Enqueue(op);
        return op;
    }

    /// <summary>
    /// Starts a load whose file is read and parsed on a worker thread; it is applied at the first
    /// scene-load stage after it is ready (and <see cref="SceneLoadOperation.AllowActivation"/> is set).
    /// </summary>
    public static SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = NewLoad(name, mode);
        Action<Scene>? factory;
        lock (s_lock) s_builtIn.TryGetValue(name, out factory);
        if (factory is not null)
        {
            op.Builder = new BuiltInSceneBuilder(name, factory);
            op.Progress = 0.9f;
            op.Prepared = true;
        }
        else
        {
            var source = FindSource(name) ?? throw NotFound(name);
            System.Threading.Tasks.Task.Run(() =>
            {
                try
                {
                    var bytes = source.Read(name, out var path);
                    op.Progress = 0.5f;
                    op.Builder = SceneFile.Parse(bytes, path);
                }
                catch (Exception e) { op.Error = e; }
                op.Progress = 0.9f;
                op.Prepared = true;
            });
        }
        World.Current.SceneLoads.Enqueue(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the next scene-load stage (its objects are destroyed).</summary>
    public static SceneLoadOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneLoadOperation(scene.Name, SceneLoadMode.Additive, unload: true)
        {
            UnloadTarget = scene,
            RequestFrame = World.Current.Clock.FrameCount,
            Prepared = true,
        };
        World.Current.SceneLoads.Enqueue(op);
        return op;
    }

    /// <summary>Unloads the loaded scene named <paramref name="name"/>.</summary>
    public static SceneLoadOperation UnloadAsync(string name)
    {
        var scene = World.Current.LoadedScenes.FirstOrDefault(s => s.Name == name && !s.IsPersistent)
            ?? throw new InvalidOperationException($"no loaded scene named '{name}'");
        return UnloadAsync(scene);
    }

    /// <summary>The first loaded scene with this name, or null.</summary>
    public static Scene? GetLoadedScene(string name) => World.Current.LoadedScenes.FirstOrDefault(s => s.Name == name);

    private static SceneLoadOperation NewLoad(string name, SceneLoadMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new SceneLoadOperation(name, mode, unload: false) { RequestFrame = World.Current.Clock.FrameCount };
    }

    private static SceneBuilder ResolveNow(string name, SceneLoadOperation op)
    {
        Action<Scene>? factory;
        lock (s_lock) s_builtIn.TryGetValue(name, out factory);
        if (factory is not null) return new BuiltInSceneBuilder(name, factory);
        var source = FindSource(name) ?? throw NotFound(name);
        var bytes = source.Read(name, out var path);
        var builder = SceneFile.Parse(bytes, path);
        builder.Prepare();   // a broken file fails in this call, as a synchronous load should
        return builder;
    }

    private static ISceneSource? FindSource(string name)
    {
        lock (s_lock)
            foreach (var s in s_sources) if (s.Contains(name)) return s;
        return null;
    }

    private static Exception NotFound(string name) =>
        new FileNotFoundException($"scene '{name}' is neither built in nor found in any scene source");

    internal static void RaiseLoaded(Scene scene, SceneLoadMode mode)
    {
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { EngineLog.Exception(e, "SceneLoaded listener"); }
    }

    internal static void RaiseUnloaded(Scene scene)
    {
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { EngineLog.Exception(e, "SceneUnloaded listener"); }
    }

    internal static void RaiseActiveChanged(Scene old, Scene now)
    {
        try { ActiveSceneChanged?.Invoke(old, now); }
        catch (Exception e) { EngineLog.Exception(e, "ActiveSceneChanged listener"); }
    }
}
