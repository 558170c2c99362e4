/*
 * Loads the shared script data and then single scripts into a player. The static preloads run in a
 * chain, type configuration first, then the database, then the parsed scripts, and fill the static
 * fields that GetScript and the linear checks read. LoadScriptToPlayer analyzes a script, runs the
 * analyzer's asset routine as a task and, when its progress reaches 1, initializes the script and
 * starts the head section. A generation counter separates the current load from replaced ones.
 * During loading the analyzer can ask Lua for asset variants through the two delegates given to
 * it.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNACorePlayer
{
    public const string LoaderObjectName = "ZNACorePlayerLoader";

    private GameTask? m_assetLoadTask;
    /// <summary>
    /// The callback of the load that still waits for assets; it is cleared before it is called, so
    /// it hears one outcome.
    /// </summary>
    private Action<bool>? m_pendingLoaded;
    /// <summary>
    /// Raised by each new load or abandonment. A progress callback compares its captured number
    /// with this one to see whether it is still current.
    /// </summary>
    private int m_loadGeneration;

    // ---- preloading ----

    // The Lua forms come first: the binding tries overloads in declaration order, and a Lua function
    // would also convert to the compiled callback (and never be released).
    public static void PreloadTypeConfig(LuaFunction? completedFunc) => PreloadTypeConfig(LuaOnce(completedFunc));

    public static void PreloadDatabase(LuaFunction? completedFunc) => PreloadDatabase(LuaOnce(completedFunc));

    /// <summary>
    /// Wraps a Lua function as a callback that works once: the first call releases the function,
    /// and a later one stops at the liveness check. A dead or null function gives null, which the
    /// preloads treat as no callback.
    /// </summary>
    private static Action? LuaOnce(LuaFunction? func)
    {
        if (!LuaRef.IsAlive(func)) return null;
        return () =>
        {
            if (!LuaRef.IsAlive(func)) return;
            try { func!.Call(); }
            catch (LuaScriptException e) { ZNLUtil.LogError(LogTag, "Lua preload callback failed: " + e.Message); }
            finally { func!.Release(); }
        };
    }

    public static void PreloadTypeConfig(Action? completed)
    {
        ZNAScriptTypeConfig.FetchConfig(config =>
        {
            s_scriptTypeConfig = config;
            completed?.Invoke();
        });
    }

    public static void PreloadDatabase(Action? completed)
    {
        // The database is fetched only after the configuration has been stored, so both static
        // fields are set when the completed callback runs.
        PreloadTypeConfig(() => ZNAScriptDatabase.FetchDatabase(db =>
        {
            s_scriptDatabase = db;
            completed?.Invoke();
        }));
    }

    /// <summary>The Lua form: the progress function is released once it has received 1.</summary>
    public static void PreloadScripts(bool asyncPreload, int batchCount, int[]? concernedScriptIDs, LuaFunction? progressFunc)
    {
        PreloadScripts(asyncPreload, batchCount, concernedScriptIDs, p =>
        {
            if (!LuaRef.IsAlive(progressFunc)) return;
            // A Lua error must not escape into the batched parse: it would stop before the next batch
            // and never report its end.
            try { progressFunc!.Call((double)p); }
            catch (LuaScriptException e) { ZNLUtil.LogError(LogTag, "Lua preload progress failed: " + e.Message); }
            finally
            {
                // Released at 1 even if that last call threw; at 0.5, say, the function must stay
                // alive for the next batch.
                if (p >= 1f) progressFunc!.Release();
            }
        });
    }

    public static void PreloadScripts(bool asyncPreload, int batchCount, int[]? concernedScriptIDs, Action<float>? progressCallback)
    {
        PreloadDatabase(() =>
        {
            var db = s_scriptDatabase;
            if (db is null || db.IsDestroyed)
            {
                // Without a database there is nothing to parse, but 1 is still reported, because
                // waiting callers and the release of a Lua progress function depend on it.
                progressCallback?.Invoke(1f);
                return;
            }
            db.UnloadSerializedScripts();
            if (asyncPreload)
            {
                // Marks the parse in the scene while it runs.
                var loader = new SceneObject(LoaderObjectName);
                loader.AddComponent<ZNLView>();
                db.DeserializeAllAsync(batchCount, concernedScriptIDs, p =>
                {
                    progressCallback?.Invoke(p);
                    // The marker object goes after the caller has heard 1, so it is still in the
                    // scene during that last callback.
                    if (p >= 1f) EngineObject.Destroy(loader);
                });
                return;
            }
            db.DeserializeAll(concernedScriptIDs);
            progressCallback?.Invoke(1f);
        });
    }

    /// <summary>Installs a database directly (tests and tools that build one in memory).</summary>
    public static void SetScriptData(ZNAScriptTypeConfig? config, ZNAScriptDatabase? database)
    {
        s_scriptTypeConfig = config;
        s_scriptDatabase = database;
    }

    public static ZNAScript? GetScript(int scriptID)
    {
        var db = s_scriptDatabase;
        // A destroyed database counts as not loaded, since the static field can outlive the engine
        // object it points to.
        if (db is null || db.IsDestroyed)
        {
            ZNLUtil.LogError(LogTag, "Script database is not loaded yet!");
            return null;
        }
        return db.GetScript(scriptID);
    }

    public static bool IsScriptTypeLinear(int scriptType)
    {
        var config = s_scriptTypeConfig;
        if (config is null || config.IsDestroyed)
        {
            ZNLUtil.LogError(LogTag, "Script type configuration is not loaded yet!");
            return false;
        }
        // False is the answer both for a type that is not linear and for a missing configuration
        // or setting; only the log tells these apart.
        if (config.GetScriptTypeSetting(scriptType) is { } setting) return setting.isLinear;
        ZNLUtil.LogErrorFormat(LogTag, "No script type setting with type {0} was found!", scriptType);
        return false;
    }

    public static bool IsScriptLinear(ZNAScript? script)
    {
        if (script is null)
        {
            ZNLUtil.LogError(LogTag, "Script shound not be null!");
            return false;
        }
        return IsScriptTypeLinear(script.type);
    }

    // ---- loading into this player ----

    /// <summary>The Lua form: <paramref name="loadedFunc"/> gets the success flag and is released.</summary>
    public void LoadScriptToPlayer(int scriptID, LuaFunction? loadedFunc)
    {
        LoadScriptToPlayer(scriptID, ok =>
        {
            if (!LuaRef.IsAlive(loadedFunc)) return;
            try { loadedFunc!.Call(ok); }
            catch (LuaScriptException e) { ZNLUtil.LogError(LogTag, "Lua script loaded callback failed: " + e.Message); }
            finally { loadedFunc!.Release(); }
        }, null);
    }

    public void LoadScriptToPlayer(int scriptID, Action<bool>? loadedAction, Action? willInitializedAction)
    {
        // Must come before the generation is read, because it raises the counter. The other way
        // round, this load would take itself for an outdated one.
        AbandonPendingLoad();
        var generation = m_loadGeneration;
        if (m_analyzer is not null)
        {
            // An existing analyzer is reused with a new root id. It keeps its requester and asset
            // path delegates, which are set only when it is created.
            m_analyzer.Cleanup();
            m_analyzer.rootScriptID = scriptID;
        }
        else
        {
            m_analyzer = new ZNAScriptAnalyzer(scriptID, GetScript);
            m_analyzer.SetABPathsDelegates(RequestVariantAssetPaths, SelectVariantAssetPath);
        }
        m_assetsCachingProgress = 0f;
        m_updateAssetCachingProgress?.Invoke(0f);
        m_analyzer.Analyze(null);
        // Analysis that finds no root script ends the load here with false, before any task
        // starts.
        if (m_analyzer.RootScript is null)
        {
            loadedAction?.Invoke(false);
            return;
        }
        var analyzer = m_analyzer;
        var routine = analyzer.LoadAsset(p =>
        {
            // Answers of a load that a later load or a cleanup replaced must not start anything.
            if (generation != m_loadGeneration) return;
            if (p >= 1f)
            {
                // Cleared before the update below, because that runs callbacks that may start
                // another load, and AbandonPendingLoad would then report false for a load that has
                // succeeded.
                m_pendingLoaded = null;
                m_assetLoadTask = null;
            }
            UpdateLoadScriptAssetProgress(p, loadedAction, willInitializedAction);
        });
        if (IsActiveAndEnabled)
        {
            m_pendingLoaded = loadedAction;
            var task = StartTask(routine);
            // The routine may finish, or a callback may begin another load, before StartTask
            // returns. The task is therefore kept only if the generation still matches and a
            // callback is still pending.
            if (generation == m_loadGeneration && m_pendingLoaded is not null) m_assetLoadTask = task;
        }
        else
        {
            // The routine is never started on an inactive player, so its progress callback cannot
            // report the failure and the caller is told here.
            ZNLUtil.LogError(LogTag, "LoadScriptToPlayer needs an active player");
            loadedAction?.Invoke(false);
        }
    }

    // A load still waiting for its assets is given up: its task stops and its caller hears false,
    // which also lets a Lua callback go.
    private void AbandonPendingLoad()
    {
        m_loadGeneration++;
        // The fields are emptied before the pending callback runs, so a callback that starts a new
        // load from within finds nothing left to abandon.
        var task = m_assetLoadTask;
        var pending = m_pendingLoaded;
        m_assetLoadTask = null;
        m_pendingLoaded = null;
        if (task is not null && task.IsRunning) StopTask(task);
        pending?.Invoke(false);
    }

    public void UpdateLoadScriptAssetProgress(float progress, Action<bool>? loadedAction, Action? willInitializedAction)
    {
        m_assetsCachingProgress = progress;
        if (progress < 1f)
        {
            // The display runs 0.01 ahead but stays under a cap until loading is done: 0.5 is
            // shown as 0.51, unless the cap is lower.
            m_updateAssetCachingProgress?.Invoke(Math.Min(progress + 0.01f, MaxAssetCachingProgressDisplayValue));
            return;
        }
        // The order matters to callers: willInitializedAction runs before the script is
        // initialized, and loadedAction after that but before the first section starts. The head
        // section is read only afterwards, so a change the callback makes to the analyzer counts.
        willInitializedAction?.Invoke();
        m_updateAssetCachingProgress?.Invoke(1f);
        InitializeScript();
        loadedAction?.Invoke(true);
        var head = m_analyzer?.HeadSection;
        m_analyzer?.InitializeRoute(head);
        OnSectionWillStart(head, 0);
    }

    // ---- asset variants ----

    public string[]? RequestVariantAssetPaths(string originAssetPath, string? variant)
    {
        // Null means no root script, no Lua, an answer that is no table, or an empty one. A filled
        // table without any strings gives an empty array instead.
        if (m_analyzer?.RootScript is not { } root)
        {
            ZNLUtil.LogError(LogTag, "No active script is playing");
            return null;
        }
        var lua = PlayerLua;
        if (lua is null) return null;
        var request = lua.NewTable(0, 3);
        object? answer = null;
        try
        {
            request.RawSet("scriptID", root.id);
            request.RawSet("originAssetPath", originAssetPath);
            if (variant is not null) request.RawSet("variant", variant);
            answer = InvokeMethodOnCtrl("_RequestVariantAssetPaths", request, true, out _);
            // Leaving here still passes through the finally block, which releases an answer that
            // is some other kind of handle.
            if (answer is not LuaTable list) return null;
            var len = list.Length;
            if (len == 0) return null;
            var paths = new List<string>(len);
            for (var i = 1; i <= len; i++)
            {
                var v = list.RawGet<object?>(i);
                if (v is string s) paths.Add(s);
                else (v as LuaRef)?.Release();
            }
            return paths.ToArray();
        }
        finally
        {
            request.Release();
            (answer as LuaRef)?.Release();
        }
    }

    public string? SelectVariantAssetPath(string originAssetPath, string? variant)
    {
        // Without a current section the result is null. If no parameter table can be made or the
        // controller lacks the method, the original path is kept. An existing method decides
        // alone, so an answer that is no string gives null.
        if (m_curSection is null) return null;
        var t = CreateCallbackParamTable(m_curSection);
        if (t is null) return originAssetPath;
        object? answer = null;
        try
        {
            t.RawSet("originAssetPath", originAssetPath);
            if (variant is not null) t.RawSet("variant", variant);
            answer = InvokeMethodOnCtrl("_SelectVariantAssetPath", t, false, out var found);
            if (!found) return originAssetPath;
            return answer as string;
        }
        finally
        {
            t.Release();
            (answer as LuaRef)?.Release();
        }
    }

    // ---- script resource bookkeeping ----

    public static void TraceLoadedScriptRes(int scriptLibID)
    {
        if (!s_isOnClearMemoryRegistered)
        {
            // Removing the handler before adding it keeps it subscribed once, even if it was
            // already attached while the flag was false.
            ZNLUtil.onClearMemory -= ClearLoadedScriptCache;
            ZNLUtil.onClearMemory += ClearLoadedScriptCache;
            s_isOnClearMemoryRegistered = true;
        }
        s_globalLoadedScriptTrace.Add(scriptLibID);
    }

    public static IReadOnlyCollection<int> LoadedScriptTrace => s_globalLoadedScriptTrace;

    public static void ClearLoadedScriptCache()
    {
        // After this GetScript and IsScriptTypeLinear log an error and fail until a preload fills
        // the fields again.
        s_scriptTypeConfig = null;
        s_scriptDatabase = null;
        ZNAScriptDatabase.UnloadDatabaseFromResCache();
    }

    public static void UnloadCachedScriptRes(int scriptLibID) =>
        ZNAResources.Source?.UnloadCache(ZNAScriptDatabase.AssetBundleName, ZNAScript.IDToScriptFileName(scriptLibID), false);
}
