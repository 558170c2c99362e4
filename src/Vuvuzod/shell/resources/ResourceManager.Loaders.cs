/*
 * Typed entry points that pick an asset type and pass the request on to the shared LoadAsset and
 * LoadAssetAndCache calls. A caller names an asset by bundle and asset name, or by one path that
 * ToABAndAssetName splits. When the split gives no bundle or no name, the Lua path overloads
 * answer null through AnswerOne and start no load, so the function still gets its answer. View
 * loads request a SceneObject template and take the ZNLView component from it in their callback.
 */
using System.Globalization;
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// The typed loaders: templates without the cache, then the cache-first loaders of every asset type.
// Sprites, image files, the atlases the engine asks for and scenes have files of their own.
public sealed partial class ResourceManager
{
    // ---- uncached templates

    public void LoadPrefab(string abName, string assetName, Action<EngineObject[]?>? func) => LoadPrefab(abName, [assetName], func);

    /// <summary>
    /// The names go out as one request and come back in one array, which can be null, so the
    /// callback has to check it before indexing.
    /// </summary>
    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject[]?>? func) => LoadAsset<SceneObject>(abName, assetNames, func, null, true);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func) => LoadAsset<SceneObject>(abName, assetNames, null, func, true);

    // ---- cache-first loaders

    public void LoadPrefabAndCache(string abName, string assetName, Action<EngineObject?>? action) => LoadAssetAndCache<SceneObject>(abName, assetName, action, null, true);
    /// <summary>
    /// The path form for a C# action uses the generic path overload, because ByPath takes only a
    /// Lua function.
    /// </summary>
    public void LoadPrefabAndCache(string assetPath, Action<EngineObject?>? action) => LoadAssetAndCache<SceneObject>(assetPath, action);
    public void LoadPrefabAndCache(string abName, string assetName, LuaFunction? func) => LoadAssetAndCache<SceneObject>(abName, assetName, null, func, true);
    public void LoadPrefabAndCache(string assetPath, LuaFunction? func) => ByPath(assetPath, typeof(SceneObject), func);

    public void LoadAudioClipAndCache(string abName, string assetName, Action<EngineObject?>? action) => LoadAssetAndCache<AudioClip>(abName, assetName, action, null, true);
    public void LoadAudioClipAndCache(string assetPath, Action<EngineObject?>? action) => LoadAssetAndCache<AudioClip>(assetPath, action);
    public void LoadAudioClipAndCache(string abName, string assetName, LuaFunction? func) => LoadAssetAndCache<AudioClip>(abName, assetName, null, func, true);
    public void LoadAudioClipAndCache(string assetPath, LuaFunction? func) => ByPath(assetPath, typeof(AudioClip), func);

    /// <summary>
    /// Loads the clip at the asset path and gives it to the source, if the source still exists (null
    /// when the asset is no clip); then the Lua function gets the asset. The source is not made a host:
    /// whoever plays through it keeps the clip alive by hosting it themselves.
    /// </summary>
    public void LoadAudioClipAndCacheToSource(string assetPath, AudioSource? source, LuaFunction? func)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (ab is null || name is null)
        {
            // With an unusable path the source keeps the clip it has; only the Lua function hears
            // of the failure.
            AnswerOne(null, null, func);
            return;
        }
        // Both callbacks ride on one load: the lambda serves the source, and func is passed along
        // for LoadAssetAndCache to answer.
        LoadAssetAndCache<AudioClip>(ab, name, asset =>
        {
            // The source can be destroyed while the load runs, so it is checked on delivery and
            // not at the call. An asset of another type turns into null here, which replaces the
            // old clip.
            if (EngineObject.IsAlive(source)) source!.Clip = asset as AudioClip;
        }, func, true);
    }

    /// <summary>
    /// The Lua function is captured by the lambda and not passed to LoadAssetAndCache, which would
    /// answer it with the template instead of the view. Calling and releasing it is therefore this
    /// method's duty.
    /// </summary>
    public void LoadZNLViewAndCache(string abName, string assetName, Action<ZNLView?>? viewAction, LuaFunction? viewFunc) =>
        LoadAssetAndCache<SceneObject>(abName, assetName, template =>
        {
            // The load delivers the template, not the component, so the view is looked up on each
            // delivery and is null when no SceneObject came.
            var view = template is SceneObject so ? so.GetComponent<ZNLView>() : null;
            // The nested finally blocks keep the steps independent: if the C# action throws, the
            // Lua function is still called, and if that call throws, it is still released.
            try
            {
                viewAction?.Invoke(view);
            }
            finally
            {
                try
                {
                    if (LuaRef.IsAlive(viewFunc)) viewFunc!.Call(view);
                }
                finally
                {
                    viewFunc?.Release();
                }
            }
        }, null, true);

    public void LoadZNLViewAndCache(string abName, string assetName, Action<ZNLView?>? viewAction) => LoadZNLViewAndCache(abName, assetName, viewAction, null);
    public void LoadZNLViewAndCache(string abName, string assetName, LuaFunction? viewFunc) => LoadZNLViewAndCache(abName, assetName, null, viewFunc);

    public void LoadZNLViewAndCache(string assetPath, Action<ZNLView?>? viewAction)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        // A bad path is answered before this method returns, so the action must be ready to run
        // during the call.
        if (ab is null || name is null) viewAction?.Invoke(null);
        else LoadZNLViewAndCache(ab, name, viewAction, null);
    }

    public void LoadZNLViewAndCache(string assetPath, LuaFunction? viewFunc)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (ab is null || name is null) AnswerOne(null, null, viewFunc);
        else LoadZNLViewAndCache(ab, name, null, viewFunc);
    }

    public void LoadSkeletonDataAndCache(string abName, string assetName, LuaFunction? func) => LoadAssetAndCache<Quarl.Characters.Skeletons.SkeletonData>(abName, assetName, null, func, true);
    public void LoadSkeletonDataAndCache(string assetPath, LuaFunction? func) => ByPath(assetPath, typeof(Quarl.Characters.Skeletons.SkeletonData), func);

    public void LoadVideoClipAndCache(string abName, string assetName, LuaFunction? func) => LoadAssetAndCache<Quarl.Video.VideoClip>(abName, assetName, null, func, true);
    public void LoadVideoClipAndCache(string assetPath, LuaFunction? func) => ByPath(assetPath, typeof(Quarl.Video.VideoClip), func);

    /// <summary>
    /// Asking for the base type EngineObject puts no narrower type on the request; the Lua function
    /// has to check what it receives.
    /// </summary>
    public void LoadAnyAssetAndCache(string abName, string assetName, LuaFunction? func) => LoadAssetAndCache<EngineObject>(abName, assetName, null, func, true);
    public void LoadAnyAssetAndCache(string assetPath, LuaFunction? func) => ByPath(assetPath, typeof(EngineObject), func);

    /// <summary>
    /// Shared path form for the Lua loaders. It takes the type as a value and so uses the
    /// non-generic LoadAssetAndCache; the last argument, true, is the one LoadSpriteAndCache fills
    /// with isLog.
    /// </summary>
    private void ByPath(string assetPath, Type type, LuaFunction? func)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (ab is null || name is null) AnswerOne(null, null, func);
        else LoadAssetAndCache(type, ab, name, null, func, true);
    }
}
