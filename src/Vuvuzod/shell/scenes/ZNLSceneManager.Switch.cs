/*
 * Carries a scene switch from request to end, with m_nextSceneName as the busy flag: TryLoadScene
 * refuses a request while it holds a name and otherwise sets it, and the finishing or failing path
 * empties it. The Lua forms wrap their functions as one-shot callbacks and meet the compiled form
 * in TryLoadScene. From there a synchronous load finishes inside the SceneLoaded handler, while
 * asynchronous ones run as tasks that wait on engine operations. Load errors they detect end in
 * LoadFailed.
 */
using System.Collections;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// The three forms of a switch.
public partial class ZNLSceneManager
{
    /// <summary>Synchronous whole-scene switch; each Lua function is called once with the scene name and released.</summary>
    public void LoadScene(string sceneName, LuaFunction? onSceneLoaded, LuaFunction? onSceneInitialized) =>
        LoadFromLua(sceneName, false, false, onSceneLoaded, onSceneInitialized);

    /// <summary>Asynchronous whole-scene switch through the loading scene.</summary>
    public void LoadSceneAsync(string sceneName, LuaFunction? onSceneLoaded, LuaFunction? onSceneInitialized) =>
        LoadFromLua(sceneName, true, false, onSceneLoaded, onSceneInitialized);

    /// <summary>Asynchronous additive load.</summary>
    public void LoadSceneAdditive(string sceneName, LuaFunction? onAdditiveSceneLoaded) =>
        LoadFromLua(sceneName, true, true, onAdditiveSceneLoaded, null);

    // Lua hands its functions over for good, so a switch that is refused or fails must release them itself.
    private void LoadFromLua(string sceneName, bool isAsync, bool isAdditive, LuaFunction? onSceneLoaded, LuaFunction? onSceneInitialized)
    {
        void ReleaseBoth()
        {
            onSceneLoaded?.Release();
            onSceneInitialized?.Release();
        }
        m_pendingDrop = ReleaseBoth;
        try
        {
            // False means that no handler was made to release the functions, so it happens here. A
            // load that is accepted and then fails still returns true, because LoadFailed releases
            // them through Dropped.
            if (!TryLoadScene(sceneName, isAsync, isAdditive, Once(onSceneLoaded), Once(onSceneInitialized))) ReleaseBoth();
        }
        finally { m_pendingDrop = null; }
    }

    // Set only while a Lua form starts its switch: the handler takes it to release the functions on failure.
    private Action? m_pendingDrop;

    private static SceneLoadCallback? Once(LuaFunction? f)
    {
        if (f is null || f.IsReleased) return null;
        return name =>
        {
            if (f.IsReleased) return;
            // A Lua error is logged and goes no further, so a failing script callback does not
            // break off the switch that invoked it.
            try { f.Call(name); }
            catch (LuaScriptException e) { ZNLUtil.LogError(Tag, e.Message); }
            finally { f.Release(); }
        };
    }

    /// <summary>The core switch.</summary>
    public void LoadScene(string sceneName, bool isAsync, bool isAdditive, SceneLoadCallback? onSceneLoaded, SceneLoadCallback? onSceneInitialized) =>
        TryLoadScene(sceneName, isAsync, isAdditive, onSceneLoaded, onSceneInitialized);

    // False when the request is refused before any switch starts.
    private bool TryLoadScene(string sceneName, bool isAsync, bool isAdditive, SceneLoadCallback? onSceneLoaded, SceneLoadCallback? onSceneInitialized)
    {
        // An empty name cannot be accepted, since an empty m_nextSceneName means that no switch is
        // running.
        if (string.IsNullOrEmpty(sceneName)) return false;
        if (IsLoadingNextScene)
        {
            ZNLUtil.LogErrorFormat(Tag, "Last scene({0}) is still loading!", m_nextSceneName);
            return false;
        }
        m_nextSceneName = sceneName;
        var handler = new LoadedHandler(this, sceneName, onSceneLoaded) { Dropped = m_pendingDrop };
        if (isAsync && isAdditive)
        {
            handler.Subscribe();
            StartTask(AdditiveRoutine(sceneName, handler));
        }
        else if (isAsync)
        {
            m_asyncLoadingProgress = 0f;
            StartTask(SingleSwitchRoutine(sceneName, handler, onSceneInitialized));
        }
        else
        {
            handler.Subscribe();
            // Cleared so that the view InitializeCurrentSceneNow finds is one registered during
            // this load, not the old scene's.
            m_curSceneCtrlView = null;
            // Assigned before the load starts, so that it is in place whenever SceneLoaded
            // arrives.
            handler.Finish = () => SyncFinish(sceneName, isAdditive, onSceneInitialized);
            var op = StartEngineLoad(sceneName, isAdditive ? SceneLoadMode.Additive : SceneLoadMode.Single, handler);
            if (op is not null) op.Completed += o => { if (o.Error is not null) LoadFailed(sceneName, o.Error, handler); };
        }
        return true;
    }

    private SceneLoadOperation? StartEngineLoad(string sceneName, SceneLoadMode mode, LoadedHandler handler, bool async = false)
    {
        // A null result after an exception tells the caller that LoadFailed has already run, so it
        // only has to stop.
        try { return async ? SceneLoader.LoadAsync(sceneName, mode) : SceneLoader.Load(sceneName, mode); }
        catch (Exception e) when (e is FileNotFoundException or IOException or SceneFileException or InvalidOperationException)
        {
            LoadFailed(sceneName, e, handler);
            return null;
        }
    }

    // A scene that cannot be loaded must not hold the switch for ever: every later switch would be refused.
    private void LoadFailed(string sceneName, Exception error, LoadedHandler handler)
    {
        handler.Unsubscribe();
        handler.Dropped?.Invoke();
        ZNLUtil.LogError(Tag, $"Scene {sceneName} failed to load: {error.Message}");
        // The name is emptied before the event is raised, so a SceneLoadFailed listener can start
        // another switch at once.
        if (m_nextSceneName == sceneName) m_nextSceneName = string.Empty;
        SceneLoadFailed?.Invoke(sceneName, error);
    }

    /// <summary>Raised when a switch ends because its scene could not be loaded.</summary>
    public event Action<string, Exception>? SceneLoadFailed;

    private void SyncFinish(string sceneName, bool isAdditive, SceneLoadCallback? onSceneInitialized)
    {
        if (!isAdditive)
        {
            RefreshAssetCacheRefs();
            ZNLUtil.ClearMemory(true);
            OnLastSceneUnloaded?.Invoke();
            InitializeCurrentSceneNow();
            onSceneInitialized?.Invoke(sceneName);
        }
        m_nextSceneName = string.Empty;
    }

    private IEnumerator AdditiveRoutine(string sceneName, LoadedHandler handler)
    {
        var op = StartEngineLoad(sceneName, SceneLoadMode.Additive, handler, async: true);
        if (op is null) yield break;
        yield return op;
        if (op.Error is not null) { LoadFailed(sceneName, op.Error, handler); yield break; }
        m_nextSceneName = string.Empty;
    }

    private IEnumerator SingleSwitchRoutine(string sceneName, LoadedHandler handler, SceneLoadCallback? onSceneInitialized)
    {
        var previous = SceneLoader.ActiveScene;
        var loading = StartEngineLoad(m_loadingSceneName, SceneLoadMode.Additive, handler, async: true);
        if (loading is null) yield break;
        yield return loading;
        // A failure of the loading scene ends the whole switch and is reported under the target
        // scene's name, the one LoadFailed compares with m_nextSceneName.
        if (loading.Error is not null || loading.Scene is null) { LoadFailed(sceneName, loading.Error ?? new InvalidOperationException("no loading scene"), handler); yield break; }
        var loadingScene = loading.Scene;
        SceneLoader.SetActiveScene(loadingScene);
        // The loading scene is already active here, so the previous scene is no longer the active
        // one when it is unloaded. A persistent scene stays loaded.
        if (previous is { IsLoaded: true, IsPersistent: false } && previous != loadingScene)
            yield return SceneLoader.UnloadAsync(previous);

        handler.Subscribe();
        for (int i = 0; i < 5; i++) yield return null;
        ZNLUtil.ZNLPoolMgr?.ReleaseAll();
        RefreshAssetCacheRefs();
        yield return null;
        ZNLUtil.ClearMemory(false);
        m_asyncLoadingProgress = 0f;
        var op = StartEngineLoad(sceneName, SceneLoadMode.Additive, handler, async: true);
        if (op is null) yield break;
        // Loading fills the first tenth of the progress: an operation at 0.5 gives 0.05.
        // Initialisation fills the rest, so a step reporting 0.5 gives 0.5 * 0.9 + 0.1 = 0.55.
        m_asyncLoadingProgress = op.Progress * 0.1f;
        while (!op.IsDone)
        {
            yield return null;
            m_asyncLoadingProgress = op.Progress * 0.1f;
        }
        if (op.Error is not null || op.Scene is null) { LoadFailed(sceneName, op.Error ?? new InvalidOperationException("no scene"), handler); yield break; }

        m_asyncLoadingProgress = 0.1f;
        yield return InitializeCurrentSceneStepByStep(p => m_asyncLoadingProgress = p * 0.9f + 0.1f);
        m_asyncLoadingProgress = 1f;
        SceneLoader.SetActiveScene(op.Scene);
        // m_nextSceneName is still set here, so a switch requested inside this callback is
        // refused; the name is emptied only after the loading scene has been unloaded.
        onSceneInitialized?.Invoke(sceneName);
        LuaManager?.LuaGC();
        if (loadingScene.IsLoaded) yield return SceneLoader.UnloadAsync(loadingScene);
        m_nextSceneName = string.Empty;
    }

    private void InitializeCurrentSceneNow()
    {
        // The view is the one the scene registered through RegisterSceneCtrlView, and a destroyed
        // view counts as missing. That is logged, and the switch still runs to its end.
        if (CurrentSceneCtrlView is not { } view)
        {
            ZNLUtil.LogError(Tag, "Missing current scene ctrl view!");
            return;
        }
        view.InstantInitialize();
    }

    private IEnumerator InitializeCurrentSceneStepByStep(Action<float> progress)
    {
        if (CurrentSceneCtrlView is not { } view)
        {
            ZNLUtil.LogError(Tag, "Missing current scene ctrl view!");
            yield break;
        }
        yield return view.AsyncInitialize(progress);
    }

    // Fires the scene's own loaded event once, then lets go of it.
    private sealed class LoadedHandler(ZNLSceneManager owner, string sceneName, SceneLoadCallback? onSceneLoaded)
    {
        public Action? Finish;
        /// <summary>Lets go of callbacks that will never be called.</summary>
        public Action? Dropped;
        /// <summary>
        /// Prevents a double subscription, which would leave one behind after Unsubscribe, and lets
        /// LoadFailed unsubscribe a handler that never subscribed, as when the loading scene fails.
        /// </summary>
        private bool m_subscribed;

        public void Subscribe()
        {
            if (m_subscribed) return;
            m_subscribed = true;
            SceneLoader.SceneLoaded += OnLoaded;
        }

        public void Unsubscribe()
        {
            if (!m_subscribed) return;
            m_subscribed = false;
            SceneLoader.SceneLoaded -= OnLoaded;
        }

        private void OnLoaded(Scene scene, SceneLoadMode mode)
        {
            if (scene.Name != sceneName || !EngineObject.IsAlive(owner)) return;
            // Unsubscribing first keeps a callback that loads a scene of the same name from
            // setting this handler off again.
            Unsubscribe();
            // In a synchronous whole-scene switch Finish initialises the scene and empties
            // m_nextSceneName, so onSceneInitialized runs before onSceneLoaded, and onSceneLoaded
            // can already start the next switch.
            Finish?.Invoke();
            onSceneLoaded?.Invoke(scene.Name);
        }
    }
}
