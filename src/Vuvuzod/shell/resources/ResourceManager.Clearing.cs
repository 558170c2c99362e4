using System.Collections;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>A callback without arguments raised around an automatic cache clear.</summary>
public delegate void ResourceClearEvent();

public sealed partial class ResourceManager
{
    private const float MinAutoClearInterval = 10f;
    private const float LoadWaitStep = 3f;

    private Dictionary<string, string>? m_atlasABNameMap;
    private GameTask? m_autoClearCacheCoroutine;
    private GameTask? m_clearMemCoroutine;
    private static bool s_isLowMemWarningRegistered;

    /// <summary>Seconds of real time between automatic clears; read before each pause; below 10 counts as 10.</summary>
    public float AutoClearCacheInterval = 60f;

    public ResourceClearEvent? OnAutoClearAssetCacheStart;
    public ResourceClearEvent? OnAutoClearAssetCacheEnd;

    /// <summary>Reads "atlasmap.conf": "tag:bundle" per line; a later tag replaces an earlier one.</summary>
    private void ReadAtlasMap()
    {
        (m_atlasABNameMap ??= new Dictionary<string, string>(StringComparer.Ordinal)).Clear();
        var path = AppConst.AtlasMapConfPath;
        if (!File.Exists(path))
        {
            LogError("Missing atlas map config file!");
            return;
        }
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split(':');
            if (parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0) m_atlasABNameMap[parts[0]] = parts[1];
        }
    }

    /// <summary>Runs once when the application starts, before the first scene: routes the engine's atlas requests and low-memory signal here.</summary>
    public static void OnBeforeSceneLoadRuntimeMethod()
    {
        RegisterRequestAtlasCallback();
        RegisterLowMemWarningCallback();
    }

    /// <summary>Routes the application's low-memory signal to <see cref="OnLowMemWarningStatic"/>, once per process.</summary>
    public static void RegisterLowMemWarningCallback()
    {
        if (s_isLowMemWarningRegistered) return;
        AppInfo.LowMemory -= OnLowMemWarningStatic;
        AppInfo.LowMemory += OnLowMemWarningStatic;
        s_isLowMemWarningRegistered = true;
    }

    public void StartAutoClearCacheCoroutine()
    {
        if (m_autoClearCacheCoroutine is not null) return;
        m_autoClearCacheCoroutine = StartTask(AutoClearAssetCacheCoroutine());
    }

    public void StopAutoClearCacheCoroutine()
    {
        m_autoClearCacheCoroutine?.Stop();
        m_autoClearCacheCoroutine = null;
    }

    private static readonly List<Action> s_poolCleanups = new();

    /// <summary>
    /// Adds the emptying of a pool that a folder above the shell keeps (the scenario's off-screen
    /// targets, for one), run by every cache clear, automatic or for low memory, right after the
    /// asset caches are refreshed. Folders add theirs at load time; adding one twice keeps one.
    /// </summary>
    internal static void AddPoolCleanup(Action cleanup)
    {
        ArgumentNullException.ThrowIfNull(cleanup);
        lock (s_poolCleanups)
            if (!s_poolCleanups.Contains(cleanup)) s_poolCleanups.Add(cleanup);
    }

    private static void CleanupRegisteredPools()
    {
        Action[] cleanups;
        lock (s_poolCleanups) cleanups = s_poolCleanups.ToArray();
        foreach (var cleanup in cleanups) cleanup();
    }

    public void ClearResourceEvents()
    {
        OnAutoClearAssetCacheStart = null;
        OnAutoClearAssetCacheEnd = null;
    }

    private IEnumerator AutoClearAssetCacheCoroutine()
    {
        while (true)
        {
            yield return new WaitRealtimeSeconds(Math.Max(AutoClearCacheInterval, MinAutoClearInterval));
            while (IsSceneLoading) yield return new WaitSeconds(LoadWaitStep);
            while (m_LoadRequests.Count > 0) yield return new WaitSeconds(LoadWaitStep);
            OnAutoClearAssetCacheStart?.Invoke();
            CleanupPreloadedAssetBundles();
            DecreaseAssetCachesRefByResMgr();
            RefreshAssetCacheRefs();
            CleanupRegisteredPools();
            OnAutoClearAssetCacheEnd?.Invoke();
        }
    }

    private static bool IsSceneLoading => ZNLUtil.ZNLSceneMgr is ISceneLoadingState { IsLoadingNextScene: true };

    public void OnLowMemWarning(bool manuallyCall)
    {
        if (!manuallyCall) LogError("Low Memory!");
        if (m_clearMemCoroutine is not null) return;
        m_clearMemCoroutine = StartTask(ClearMemCoroutine());
    }

    public static void OnLowMemWarningStatic()
    {
        if (s_instance is { } m) m.OnLowMemWarning(false);
        else LogError("Missing ResourceManager instance");
    }

    public static void ClearMemManually()
    {
        if (s_instance is { } m) m.OnLowMemWarning(true);
        else LogError("Missing ResourceManager instance");
    }

    private IEnumerator ClearMemCoroutine()
    {
        try
        {
            while (IsSceneLoading) yield return null;
            while (m_LoadRequests.Count > 0) yield return null;
            yield return WaitEndOfFrame.Instance;
            ZNLUtil.ZNLPoolMgr?.ReleaseAll();
            CleanupPreloadedAssetBundles();
            DecreaseAssetCachesRefByResMgr();
            RefreshAssetCacheRefs();
            CleanupRegisteredPools();
            ZNLUtil.ClearMemory(false);
        }
        finally
        {
            m_clearMemCoroutine = null;
        }
    }

    public void CleanupPreloadedAssetBundles()
    {
        foreach (var name in m_preloadedAssetBundles.ToArray()) UnloadAssetBundle(name, false);
        m_preloadedAssetBundles.Clear();
    }
}
