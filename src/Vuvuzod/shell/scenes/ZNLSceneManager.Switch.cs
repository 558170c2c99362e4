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
        LoadScene(sceneName, false, false, Once(onSceneLoaded), Once(onSceneInitialized));

    /// <summary>Asynchronous whole-scene switch through the loading scene.</summary>
    public void LoadSceneAsync(string sceneName, LuaFunction? onSceneLoaded, LuaFunction? onSceneInitialized) =>
        LoadScene(sceneName, true, false, Once(onSceneLoaded), Once(onSceneInitialized));

    /// <summary>Asynchronous additive load.</summary>
    public void LoadSceneAdditive(string sceneName, LuaFunction? onAdditiveSceneLoaded) =>
        LoadScene(sceneName, true, true, Once(onAdditiveSceneLoaded), null);

    private static SceneLoadCallback? Once(LuaFunction? f)
    {
        if (f is null || f.IsReleased) return null;
        return name =>
        {
            if (f.IsReleased) return;
            try { f.Call(name); }
            catch (LuaScriptException e) { ZNLUtil.LogError(Tag, e.Message); }
            finally { f.Release(); }
        };
    }

    /// <summary>The core switch.</summary>
    public void LoadScene(string sceneName, bool isAsync, bool isAdditive, SceneLoadCallback? onSceneLoaded, SceneLoadCallback? onSceneInitialized)
    {
        if (string.IsNullOrEmpty(sceneName)) return;
        if (IsLoadingNextScene)
        {
            ZNLUtil.LogErrorFormat(Tag, "Last scene({0}) is still loading!", m_nextSceneName);
            return;
        }
        m_nextSceneName = sceneName;
        var handler = new LoadedHandler(this, sceneName, onSceneLoaded);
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
            m_curSceneCtrlView = null;
            handler.Finish = () => SyncFinish(sceneName, isAdditive, onSceneInitialized);
            var op = StartEngineLoad(sceneName, isAdditive ? SceneLoadMode.Additive : SceneLoadMode.Single, handler);
            if (op is not null) op.Completed += o => { if (o.Error is not null) LoadFailed(sceneName, o.Error, handler); };
        }
    }

    private SceneLoadOperation? StartEngineLoad(string sceneName, SceneLoadMode mode, LoadedHandler handler, bool async = false)
    {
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
        ZNLUtil.LogError(Tag, $"Scene {sceneName} failed to load: {error.Message}");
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
        if (loading.Error is not null || loading.Scene is null) { LoadFailed(sceneName, loading.Error ?? new InvalidOperationException("no loading scene"), handler); yield break; }
        var loadingScene = loading.Scene;
        SceneLoader.SetActiveScene(loadingScene);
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
        onSceneInitialized?.Invoke(sceneName);
        LuaManager?.LuaGC();
        if (loadingScene.IsLoaded) yield return SceneLoader.UnloadAsync(loadingScene);
        m_nextSceneName = string.Empty;
    }

    private void InitializeCurrentSceneNow()
    {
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
            Unsubscribe();
            Finish?.Invoke();
            onSceneLoaded?.Invoke(scene.Name);
        }
    }
}
