/*
 * Loads bundles and their assets on request and unloads them by reference count. QueueRequest
 * gathers requests per bundle in m_LoadRequests; the first one starts OnLoadAsset, which has
 * OnLoadAssetBundle bring in the dependencies and the file, then loads the assets, counts
 * references and answers each request in turn. A key in m_LoadRequests therefore means a batch is
 * running, and it also holds off unloading. Initialize must have loaded the manifest before other
 * bundles can be found. UnloadAssetBundle gives references back and passes the release on to the
 * dependencies.
 */
using System.Collections;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Both limits count rounds of the wait loop in OnLoadAssetBundle, with one yield per round,
    /// not seconds.
    /// </summary>
    private const int DependencyWaitWarnAfter = 60;
    private const int DependencyWaitGiveUpAt = 1000;

    private string m_BaseDownloadingURL = string.Empty;
    private BundleManifest? m_AssetBundleManifest;
    private string[]? m_AllManifest;
    /// <summary>
    /// Holds bundles that are open now, by normalised name; a bundle still being loaded is absent.
    /// </summary>
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// The dependencies each bundle was loaded with, kept so that unloading gives back references
    /// on the same list.
    /// </summary>
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    private bool m_disableNullAssetErrorLog;

    public BundleManifest? AssetBundleManifest => m_AssetBundleManifest;
    public bool HasPendingLoads => m_LoadRequests.Count > 0;

    /// <summary>Sets the bundle folder, reads the atlas map and loads the manifest; <paramref name="initOK"/> when the manifest request is answered.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = ClientFolders.Data.PathWithSlash;
        ReadAtlasMap();
        // The manifest comes in through the ordinary queue, where its name and type skip the
        // manifest lookup and the dependency step. The callback runs on failure too, so the caller
        // has to check AssetBundleManifest to know whether it worked.
        LoadAsset<BundleManifest>(manifestName, [BundleManifest.AssetName], objs =>
        {
            if (objs is { Length: > 0 } && objs[0] is BundleManifest manifest)
            {
                m_AssetBundleManifest = manifest;
                m_AllManifest = manifest.AllBundles.ToArray();
            }
            initOK?.Invoke();
        }, null, true);
    }

    public void Initialize(string manifestName, LuaFunction? initOK) =>
        Initialize(manifestName, () =>
        {
            try
            {
                if (LuaRef.IsAlive(initOK)) initOK!.Call();
            }
            finally
            {
                initOK?.Release();
            }
        });

    /// <summary>The normalised bundle name (lower case, ".quarl3d"), or null when the manifest does not list it.</summary>
    public string? GetRealAssetPath(string? abName, bool isLog)
    {
        // Passes before any manifest exists, which is what lets the manifest itself be loaded.
        if (abName == BundleManifest.BundleName) return abName;
        if (string.IsNullOrEmpty(abName)) return null;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        // Until the manifest is loaded there is no list, so every name but the manifest's own
        // gives null.
        if (m_AllManifest is { } all && Array.IndexOf(all, name) >= 0) return name;
        if (isLog) LogUntagged("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>
    /// The strict form returns a bundle just when its recorded dependencies are loaded as well, so
    /// a bundle can be present and still give null here. OnLoadAssetBundle uses the loose form to
    /// notice that case.
    /// </summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName, bool ignoreDependencyChecking)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (ignoreDependencyChecking) return info;
        if (m_Dependencies.TryGetValue(abName, out var deps))
            foreach (var dep in deps)
                if (!m_LoadedAssetBundles.ContainsKey(dep))
                {
                    LogUntagged(string.Format("Dependency of {0} is not loaded yet. --> {1}", abName, dep));
                    return null;
                }
        return info;
    }

    /// <summary>Every dependency (direct and indirect) the manifest lists for the bundle.</summary>
    public string[]? GetDirectDependencies(string abName)
    {
        if (m_AssetBundleManifest is null || string.IsNullOrEmpty(abName)) return null;
        var name = GetRealAssetPath(abName, false) ?? abName;
        return m_AssetBundleManifest.GetAllDependencies(name).ToArray();
    }

    public static string? GetAssetFullPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Separators are unified and outer slashes removed first: "/ui\a.png" is resolved as
        // "ui/a.png" under the data folder.
        return ClientFolders.Data.Resolve(path.Replace('\\', '/').Trim('/'));
    }

    /// <summary>Queues a request for assets of one bundle; the action and the Lua function receive the loaded assets.</summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<EngineObject[]?>? action, LuaFunction? func, bool isLog) where T : EngineObject =>
        LoadAsset(typeof(T), abName, assetNames, action, func, isLog);

    /// <summary>
    /// A null name array is treated as empty, and the request is then answered with an empty array
    /// once the bundle is loaded.
    /// </summary>
    public void LoadAsset(Type type, string abName, string[] assetNames, Action<EngineObject[]?>? action, LuaFunction? func, bool isLog) =>
        QueueRequest(abName, new LoadAssetRequest(type, assetNames ?? [], action, func), isLog);

    /// <summary>Queues a made request, so its callback can read what the batch counted for it.</summary>
    private void QueueRequest(string abName, LoadAssetRequest request, bool isLog)
    {
        var type = request.assetType;
        var name = GetRealAssetPath(abName, isLog);
        if (name is null)
        {
            if (isLog) LogUntagged("LoadAsset Error:>> assetbundle is not found");
            request.Answer(null);
            return;
        }
        if (m_LoadRequests.TryGetValue(name, out var queued))
        {
            // Joins the running batch, which goes on with the log setting of the request that
            // started it.
            queued.Add(request);
            return;
        }
        // Must be listed before the routine starts: OnLoadAsset reads its requests from here, and
        // in fast-forward mode it finishes inside Run.
        m_LoadRequests[name] = new List<LoadAssetRequest> { request };
        Run(OnLoadAsset(name, type, isLog));
    }

    /// <summary>Runs a loader routine as a task, or to its end inside the call in fast-forward mode.</summary>
    private void Run(IEnumerator routine)
    {
        if (UseFastforwardLoad) ZNLUtil.FastforwardCoroutine(routine);
        else StartTask(routine);
    }

    private IEnumerator OnLoadAsset(string abName, Type type, bool isLog)
    {
        var info = GetLoadedAssetBundle(abName, false);
        if (info is null)
        {
            yield return OnLoadAssetBundle(abName, type);
            // The loader returns no result of its own, so success is read from the tables, this
            // time with the dependencies checked.
            info = GetLoadedAssetBundle(abName, false);
        }
        if (info is null)
        {
            // Taken out before the answers, so a callback that asks for the bundle again starts a
            // new load and does not join a finished list.
            m_LoadRequests.Remove(abName, out var failed);
            LogUntagged("OnLoadAsset--->>>" + abName);
            if (failed is not null)
                foreach (var r in failed) r.Answer(null);
            yield break;
        }
        if (!m_LoadRequests.TryGetValue(abName, out var list))
        {
            m_LoadRequests.Remove(abName);
            yield break;
        }
        var result = ListPool<EngineObject>.Get();
        // Lives for the whole batch, while the result list is cleared for each request.
        var counted = ListPool<EngineObject>.Get();
        try
        {
            // Count is read again on each round, so requests that join during a yield or from a
            // callback are served by this same batch.
            for (int i = 0; i < list.Count; i++)
            {
                var request = list[i];
                result.Clear();
                foreach (var requested in request.assetNames)
                {
                    if (requested.StartsWith(c_loadAsDependency, StringComparison.Ordinal))
                    {
                        // The marker comes from a bundle that needs this one: it takes that
                        // bundle's reference and loads no asset.
                        info.m_ReferencedCount++;
                        continue;
                    }
                    ToMainAndSubAssetName(requested, out var mainName, out var subName);
                    var real = info.GetRealAssetName(mainName, request.assetType);
                    if (string.IsNullOrEmpty(real))
                    {
                        Report(isLog, string.Format("Failed to load asset {0} as {1}. Real asset name is not found.", requested, request.assetType.Name));
                        // A name that fails is skipped, so the answer can be shorter than the
                        // request: "a", "missing", "b" gives two objects, and positions do not
                        // match the names.
                        continue;
                    }
                    EngineObject? asset = null;
                    bool async = UseAsyncLoadAsset && !UseFastforwardLoad;
                    if (subName is null)
                    {
                        if (async)
                        {
                            var op = info.m_AssetBundle.LoadAsync(real, request.assetType);
                            yield return op;
                            asset = op.Asset;
                            if (op.Error is { } loadError) LogError(loadError.Message);
                        }
                        else asset = SafeLoad(() => info.m_AssetBundle.Load(real, request.assetType));
                    }
                    else
                    {
                        EngineObject[] all;
                        if (async)
                        {
                            var op = info.m_AssetBundle.LoadAsync(real, request.assetType, withParts: true);
                            yield return op;
                            all = op.AllAssets;
                            if (op.Error is { } loadError) LogError(loadError.Message);
                        }
                        else all = SafeLoad(() => info.m_AssetBundle.LoadWithParts(real, typeof(EngineObject))) ?? [];
                        // The type is compared as well as the name, since a texture and a sprite
                        // in one file may share a name. The first match is taken.
                        foreach (var o in all)
                            if (o.Name == subName && request.assetType.IsInstanceOfType(o)) { asset = o; break; }
                    }
                    if (asset is null)
                    {
                        Report(isLog, string.Format("Failed to load asset {0} as {1}", requested, request.assetType.Name));
                        continue;
                    }
                    // When two requests in a batch ask for the same asset, both receive it but the
                    // count rises by one: the first request has referencesTaken 1, the second 0.
                    if (!counted.Contains(asset))
                    {
                        counted.Add(asset);
                        info.m_ReferencedCount++;
                        request.referencesTaken++;
                    }
                    result.Add(asset);
                }
                // The array is a copy, because the list is cleared for the next request and goes
                // back to the pool.
                request.Answer(result.ToArray());
            }
        }
        finally
        {
            ListPool<EngineObject>.Release(result);
            ListPool<EngineObject>.Release(counted);
            // Dropped last, so that the bundle cannot be unloaded by count while its batch still
            // runs.
            m_LoadRequests.Remove(abName);
        }
    }

    /// <summary>
    /// Turns a bundle error into null, which the caller reports as a missing asset; other
    /// exceptions pass through.
    /// </summary>
    private static T? SafeLoad<T>(Func<T?> load) where T : class
    {
        try
        {
            return load();
        }
        catch (BundleException e)
        {
            LogError(e.Message);
            return null;
        }
    }

    private void Report(bool isLog, string message)
    {
        if (!isLog) return;
        if (m_disableNullAssetErrorLog) ZNLUtil.Log(Tag, message);
        else LogUntagged(message);
    }

    /// <summary>Splits "main/sub" at its first "/"; without one the whole name is the main name.</summary>
    public static void ToMainAndSubAssetName(string name, out string mainName, out string? subName)
    {
        // "icons/star" gives "icons" and "star"; "a/b/c" gives "a" and "b/c".
        int slash = name.IndexOf('/');
        if (slash < 0)
        {
            mainName = name;
            subName = null;
            return;
        }
        mainName = name[..slash];
        subName = name[(slash + 1)..];
    }

    /// <summary>
    /// Loads a bundle file after its dependencies. A bundle that fails gives back the references it
    /// took on its dependencies; a dependency that leads back to the bundle is a cycle and fails the
    /// load instead of waiting for itself.
    /// </summary>
    private IEnumerator OnLoadAssetBundle(string abName, Type type)
    {
        var url = m_BaseDownloadingURL + abName;
        var existing = GetLoadedAssetBundle(abName, true);
        // True when the bundle is open but the strict lookup failed on a dependency. The run then
        // just brings back what is missing.
        bool reused = existing is not null;
        // The dependencies on which this run took a reference, for the cleanup at the end.
        var referenced = new List<string>();
        bool failed = false;
        bool recordedDeps = false;
        try
        {
            if (!typeof(BundleManifest).IsAssignableFrom(type) && m_AssetBundleManifest is { } manifest)
            {
                var deps = manifest.GetAllDependencies(abName).ToArray();
                if (deps.Length > 0)
                {
                    // False when an earlier run recorded the list; the cleanup must then leave
                    // that record in place.
                    recordedDeps = m_Dependencies.TryAdd(abName, deps);
                    if (!recordedDeps)
                        ZNLUtil.Log(Tag, string.Format("Assetbundle {0} is already on loading dependencies!", abName));
                    foreach (var dep in deps)
                    {
                        // If A needs B and B needs A, loading A finds A among B's dependencies and
                        // fails before any wait begins.
                        if (dep == abName || manifest.GetAllDependencies(dep).Contains(abName))
                        {
                            LogError(string.Format("Cyclic dependency: assetbundle {0} depends on {1}, which depends on it", abName, dep));
                            failed = true;
                            break;
                        }
                        int waits = 0;
                        // Another batch is loading this dependency. The wait ends when the bundle
                        // appears or when that batch ends without it.
                        while (m_LoadRequests.ContainsKey(dep) && !m_LoadedAssetBundles.ContainsKey(dep))
                        {
                            // Sixty rounds pass silently, rounds 60 to 999 each give a warning,
                            // and at 1000 the message is logged and the wait is given up.
                            if (waits >= DependencyWaitWarnAfter)
                            {
                                var text = string.Format("Assetbundle {0} waits dependency {1} too long! Wait times {2}", abName, dep, waits);
                                if (waits >= DependencyWaitGiveUpAt) LogUntagged(text);
                                else EngineLog.Warning(text);
                            }
                            if (UseFastforwardLoad)
                            {
                                // Nothing can finish the other load inside this call: stop waiting.
                                LogUntagged(string.Format("Dead lock! UseFastforwardLoad == true and assetbundle {0} waits dependency {1} too long! Wait times {2}", abName, dep, waits));
                                break;
                            }
                            if (waits >= DependencyWaitGiveUpAt) break;
                            waits++;
                            yield return null;
                        }
                        if (m_LoadedAssetBundles.TryGetValue(dep, out var depInfo))
                        {
                            // A reused bundle counted its loaded dependencies when it first came
                            // in; counting again would keep them open for good.
                            if (!reused)
                            {
                                depInfo.m_ReferencedCount++;
                                referenced.Add(dep);
                            }
                            continue;
                        }
                        // Still pending after the wait was given up, so this bundle cannot be
                        // completed.
                        if (m_LoadRequests.ContainsKey(dep))
                        {
                            failed = true;
                            break;
                        }
                        // The marker request makes OnLoadAsset take the reference for this bundle,
                        // so no count is raised here. Listing it also makes other loads of the
                        // dependency join or wait.
                        m_LoadRequests[dep] = new List<LoadAssetRequest> { new(typeof(EngineObject), [c_loadAsDependency + abName], null, null) };
                        yield return OnLoadAsset(dep, typeof(EngineObject), true);
                        if (m_LoadedAssetBundles.ContainsKey(dep)) referenced.Add(dep);
                        else
                        {
                            failed = true;
                            break;
                        }
                    }
                }
            }

            Bundle? bundle = existing?.m_AssetBundle;
            if (!reused && !failed)
            {
                // The engine may already have the bundle open although this table does not list
                // it; it is then taken over without opening the file.
                bundle = Bundle.FindLoaded(abName);
                if (bundle is null)
                {
                    if (UseFastforwardLoad) bundle = SafeOpen(url);
                    else
                    {
                        var op = Bundle.OpenAsync(url);
                        yield return op;
                        bundle = op.Bundle;
                        if (op.Error is { } error) LogError(error.Message);
                    }
                }
            }
            if (reused) yield break;
            if (bundle is not null && !failed)
            {
                // Starts with a count of zero; the batch that asked for the bundle adds the
                // references afterwards.
                m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
                yield break;
            }
            // A failed dependency has already been logged, so this message is kept for a file that
            // did not open.
            if (!failed) LogUntagged(string.Format("Load assetbundle {0} failed. uri:{1}", abName, url));
            failed = true;
        }
        finally
        {
            if (failed && !reused)
            {
                // The dependencies were counted for a bundle that never came: give their references back.
                foreach (var dep in referenced) UnloadAssetBundle(dep, false);
                if (recordedDeps) m_Dependencies.Remove(abName);
            }
        }
    }

    /// <summary>
    /// File and access errors count as a failed load too, so the caller's cleanup runs as it does
    /// for a broken bundle.
    /// </summary>
    private static Bundle? SafeOpen(string path)
    {
        try
        {
            return Bundle.Open(path);
        }
        catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException)
        {
            LogError(e.Message);
            return null;
        }
    }

    /// <summary>Gives back one reference; at zero (and with no batch pending) the bundle and then its dependencies are unloaded.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var name = GetRealAssetPath(abName, true);
        if (name is null) return;
        if (!m_LoadedAssetBundles.TryGetValue(name, out var info)) return;
        // A count never goes below zero: an extra unload would otherwise hide a later reference.
        if (info.m_ReferencedCount > 0) info.m_ReferencedCount--;
        else LogError(string.Format("Assetbundle {0} has no reference left to give back", name));
        // A pending batch may still take references, so the bundle stays open even at zero.
        if (info.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(name)) return;
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(name);
        // The list includes indirect dependencies, matching how they were counted. If A needs B
        // and C, and B needs C, C holds two references: unloading A closes B, which gives back
        // one, and A's own list then gives back the other and closes C.
        if (m_Dependencies.Remove(name, out var deps))
            foreach (var dep in deps) UnloadAssetBundle(dep, isThorough);
    }

    /// <summary>Stops every load and clear, forgets every bundle and the manifest; the cache and atlas map stay.</summary>
    public void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // Remembered before the handle is cleared, so the periodic clear is restarted only if it
        // was running.
        bool autoClearing = m_autoClearCacheCoroutine is not null;
        StopAllTasks();
        // The stopped clears must not keep their handles: a handle left set refuses every later start, and
        // after a soft restart neither the periodic nor the low-memory clear would ever run again.
        m_autoClearCacheCoroutine = null;
        m_clearMemCoroutine = null;
        if (autoClearing) StartAutoClearCacheCoroutine();
        // Requests still waiting are dropped without an answer, so their callbacks do not run.
        m_LoadRequests.Clear();
        foreach (var info in m_LoadedAssetBundles.Values) info.m_AssetBundle.Unload(unloadAllObjects);
        m_LoadedAssetBundles.Clear();
        m_Dependencies.Clear();
        // From here bundle names are unknown again, so Initialize has to run before the next load.
        // Cache entries released after this point find no bundle to give a reference back to.
        m_AllManifest = null;
        m_AssetBundleManifest = null;
    }

    /// <summary>The references held on a loaded bundle, or -1 when it is not loaded.</summary>
    public int GetReferenceCount(string abName) =>
        GetRealAssetPath(abName, false) is { } name && m_LoadedAssetBundles.TryGetValue(name, out var info) ? info.m_ReferencedCount : -1;
}
