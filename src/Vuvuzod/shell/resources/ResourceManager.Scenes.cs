/*
 * Loads scenes out of bundles and keeps bundles loaded ahead of use. Both jobs resolve the name
 * with GetRealAssetPath, then run a coroutine that awaits OnLoadAssetBundle and looks the bundle
 * up with GetLoadedAssetBundle; a missing entry after the wait means failure. A preloaded bundle
 * holds one reference until CleanupPreloadedAssetBundles unloads it. Lua callers get a single true
 * or false through AnswerFlag.
 */
using System.Collections;
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// Scenes from bundles, and the bundles preloaded for them.
public sealed partial class ResourceManager
{
    /// <summary>
    /// Holds resolved names, each standing for one m_ReferencedCount taken by the preload. Cleanup
    /// unloads each name once, so a name and its count must be added together.
    /// </summary>
    private readonly HashSet<string> m_preloadedAssetBundles = new(StringComparer.Ordinal);

    /// <summary>Loads the bundle's first scene; the Lua function gets whether it loaded and is released after that call.</summary>
    public void LoadScene(string abName, bool isAdditive, LuaFunction? func)
    {
        var name = GetRealAssetPath(abName, true);
        if (name is null)
        {
            LogUntagged("LoadAsset Error:>> assetbundle is not found");
            AnswerFlag(func, false);
            return;
        }
        StartTask(LoadSceneRoutine(name, isAdditive, func));
    }

    /// <summary>
    /// Consumes the function: it is released even if it is no longer alive or its call throws, so
    /// callers must not use it afterwards.
    /// </summary>
    private static void AnswerFlag(LuaFunction? func, bool value)
    {
        try
        {
            if (LuaRef.IsAlive(func)) func!.Call(value);
        }
        finally
        {
            func?.Release();
        }
    }

    private IEnumerator LoadSceneRoutine(string abName, bool isAdditive, LuaFunction? func)
    {
        // Set just before each AnswerFlag call, not after, so a throw inside the Lua function does
        // not make the outer finally release it a second time.
        bool answered = false;
        try
        {
            var info = GetLoadedAssetBundle(abName, false);
            if (info is null)
            {
                yield return OnLoadAssetBundle(abName, typeof(EngineObject));
                info = GetLoadedAssetBundle(abName, false);
            }
            // A bundle may load and still contain no scene; both cases count as a failed load.
            if (info is null || info.m_AssetBundle.ScenePaths.Count == 0)
            {
                LogUntagged("OnLoadAsset--->>>" + abName);
                answered = true;
                AnswerFlag(func, false);
                yield break;
            }
            // Scenes are loaded by bare name: a path such as "Scenes/Town.unity" gives "Town".
            var scene = Path.GetFileNameWithoutExtension(info.m_AssetBundle.ScenePaths[0]);
            SceneLoadOperation op;
            // Catches only a failure to start the load. The wait stays outside because C# forbids
            // yield return in a try block with a catch; later failures show up in op.Error.
            try
            {
                op = SceneLoader.LoadAsync(scene, isAdditive ? SceneLoadMode.Additive : SceneLoadMode.Single);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ZNLUtil.LogErrorFormat(Tag, "Failed to load scene {0} of {1}: {2}", scene, abName, e.Message);
                answered = true;
                AnswerFlag(func, false);
                yield break;
            }
            yield return op;
            // A scene file that cannot be read or parsed is a failed load, not a loaded scene.
            if (op.Error is { } error) ZNLUtil.LogErrorFormat(Tag, "Failed to load scene {0} of {1}: {2}", scene, abName, error.Message);
            answered = true;
            AnswerFlag(func, op.Error is null);
        }
        finally
        {
            // A load stopped on the way still lets go of the Lua function.
            if (!answered) func?.Release();
        }
    }

    public void PreloadAssetBundle(string abName, Action<bool>? loadedCallback)
    {
        var name = GetRealAssetPath(abName, true);
        if (name is null)
        {
            LogUntagged("PreloadAssetBundle Error:>> assetbundle is not found");
            loadedCallback?.Invoke(false);
            return;
        }
        // A repeat preload answers true at once and takes no further reference.
        if (m_preloadedAssetBundles.Contains(name))
        {
            loadedCallback?.Invoke(true);
            return;
        }
        Run(PreloadAssetBundleCO(name, loadedCallback));
    }

    /// <summary>
    /// AnswerFlag may release the function because each path through the other overload invokes its
    /// callback once.
    /// </summary>
    public void PreloadAssetBundle(string abName, LuaFunction? func) => PreloadAssetBundle(abName, ok => AnswerFlag(func, ok));

    private IEnumerator PreloadAssetBundleCO(string abName, Action<bool>? loadedCallback)
    {
        yield return OnLoadAssetBundle(abName, typeof(EngineObject));
        var info = GetLoadedAssetBundle(abName, false);
        if (info is null)
        {
            LogUntagged("OnLoadAsset--->>>" + abName);
            loadedCallback?.Invoke(false);
            yield break;
        }
        // Two preloads of one name can overlap, as the earlier check runs before the wait. Add
        // returns true only for the first to finish, so this count rises once, while both callers
        // get true.
        if (m_preloadedAssetBundles.Add(abName)) info.m_ReferencedCount++;
        loadedCallback?.Invoke(true);
    }

    /// <summary>
    /// The set holds resolved names, so the argument is resolved first; a name that does not
    /// resolve, or whose preload is still running, gives false.
    /// </summary>
    public bool IsPreloaded(string abName) => GetRealAssetPath(abName, false) is { } n && m_preloadedAssetBundles.Contains(n);
}
