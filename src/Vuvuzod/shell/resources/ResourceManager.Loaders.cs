using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class ResourceManager
{
    private readonly HashSet<string> m_preloadedAssetBundles = new(StringComparer.Ordinal);
    private static Texture2D? s_clearTexture;
    private static Sprite? s_clearSprite;
    private static bool s_isAtlasRequestedRegistered;

    // ---- uncached templates

    public void LoadPrefab(string abName, string assetName, Action<EngineObject[]?>? func) => LoadPrefab(abName, [assetName], func);

    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject[]?>? func) => LoadAsset<SceneObject>(abName, assetNames, func, null, true);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func) => LoadAsset<SceneObject>(abName, assetNames, null, func, true);

    // ---- cache-first loaders

    public void LoadPrefabAndCache(string abName, string assetName, Action<EngineObject?>? action) => LoadAssetAndCache<SceneObject>(abName, assetName, action, null, true);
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
            AnswerOne(null, null, func);
            return;
        }
        LoadAssetAndCache<AudioClip>(ab, name, asset =>
        {
            if (EngineObject.IsAlive(source)) source!.Clip = asset as AudioClip;
        }, func, true);
    }

    public void LoadZNLViewAndCache(string abName, string assetName, Action<ZNLView?>? viewAction, LuaFunction? viewFunc) =>
        LoadAssetAndCache<SceneObject>(abName, assetName, template =>
        {
            var view = template is SceneObject so ? so.GetComponent<ZNLView>() : null;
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
        if (ab is null || name is null) viewAction?.Invoke(null);
        else LoadZNLViewAndCache(ab, name, viewAction, null);
    }

    public void LoadZNLViewAndCache(string assetPath, LuaFunction? viewFunc)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (ab is null || name is null) AnswerOne(null, null, viewFunc);
        else LoadZNLViewAndCache(ab, name, null, viewFunc);
    }

    public void LoadAnyAssetAndCache(string abName, string assetName, LuaFunction? func) => LoadAssetAndCache<EngineObject>(abName, assetName, null, func, true);
    public void LoadAnyAssetAndCache(string assetPath, LuaFunction? func) => ByPath(assetPath, typeof(EngineObject), func);

    private void ByPath(string assetPath, Type type, LuaFunction? func)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (ab is null || name is null) AnswerOne(null, null, func);
        else LoadAssetAndCache(type, ab, name, null, func, true);
    }

    // ---- sprites

    public void LoadSpriteAndCache(string abName, string assetName, Action<Sprite?>? action, bool isLog = true, bool fixSpriteTextureBinding = false)
    {
        m_disableNullAssetErrorLog = true;
        LoadAssetAndCache<Sprite>(abName, assetName, asset =>
        {
            m_disableNullAssetErrorLog = false;
            if (asset is Sprite sprite)
            {
                Deliver(sprite, action, fixSpriteTextureBinding);
                return;
            }
            TryLoadSpriteFromAtlasesInAB(abName, assetName, found => Deliver(found, action, fixSpriteTextureBinding), isLog);
        }, null, isLog);
    }

    public void LoadSpriteAndCache(string assetPath, Action<Sprite?>? action)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (ab is null || name is null) action?.Invoke(null);
        else LoadSpriteAndCache(ab, name, action, true, false);
    }

    public void LoadSpriteAndCache(string abName, string assetName, LuaFunction? func, bool isLog = true, bool fixSpriteTextureBinding = false) =>
        LoadSpriteAndCache(abName, assetName, s => AnswerOne(s, null, func), isLog, fixSpriteTextureBinding);

    public void LoadSpriteAndCache(string assetPath, LuaFunction? func, bool isLog = true, bool fixSpriteTextureBinding = false)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (ab is null || name is null) AnswerOne(null, null, func);
        else LoadSpriteAndCache(ab, name, func, isLog, fixSpriteTextureBinding);
    }

    private void Deliver(Sprite? sprite, Action<Sprite?>? action, bool fixBinding)
    {
        if (action is null) return;
        if (sprite is not null && fixBinding && sprite.Texture is null) StartTask(WaitSpriteTexture(sprite, action));
        else action(sprite);
    }

    public IEnumerator WaitSpriteTexture(Sprite sprite, Action<Sprite?>? action)
    {
        for (int frames = 0; EngineObject.IsAlive(sprite) && sprite.Texture is null && frames < 300; frames++) yield return null;
        if (EngineObject.IsAlive(sprite) && sprite.Texture is null) ZNLUtil.LogErrorFormat(Tag, "Missing texture on sprite {0}", sprite.Name);
        action?.Invoke(sprite);
    }

    /// <summary>Waits for the textures of the images' sprites, then calls the action with the object.</summary>
    public IEnumerator WaitImagesSpriteTexture(EngineObject? asset, Image?[]? images, Action<EngineObject?>? action)
    {
        if (images is not null)
            foreach (var image in images)
            {
                if (!EngineObject.IsAlive(image) || image!.Sprite is not { } sprite || sprite.Texture is not null) continue;
                yield return WaitSpriteTexture(sprite, null);
                if (EngineObject.IsAlive(sprite) && sprite.Texture is null)
                    ZNLUtil.LogErrorFormat(Tag, "Missing texture on sprite {0} on componet {1} of {2}", sprite.Name, image.Name, asset?.Name);
            }
        action?.Invoke(asset);
    }

    /// <summary>
    /// Looks for the sprite in the atlases the atlas map ties to the bundle, the last tag first. Every
    /// atlas that did not hold it gives its bundle reference back at once.
    /// </summary>
    public void TryLoadSpriteFromAtlasesInAB(string abName, string assetName, Action<Sprite?> action, bool isLog)
    {
        if (string.IsNullOrEmpty(abName))
        {
            action(null);
            return;
        }
        var bundle = abName.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? abName : abName + AppConst.ExtName;
        var tags = ListPool<string>.Get();
        if (m_atlasABNameMap is not null)
            foreach (var (tag, ab) in m_atlasABNameMap)
                if (ab == bundle) tags.Add(tag);
        TryNextAtlas(bundle, assetName, tags, action, isLog);
    }

    private void TryNextAtlas(string bundle, string assetName, List<string> tags, Action<Sprite?> action, bool isLog)
    {
        if (tags.Count == 0)
        {
            ListPool<string>.Release(tags);
            if (isLog) ZNLUtil.LogErrorFormat(Tag, "Sprite {0} is not found in all atlas in {1}!", assetName, bundle);
            action(null);
            return;
        }
        var tag = tags[^1];
        tags.RemoveAt(tags.Count - 1);
        // One batch counts an atlas once, for the first of its requests: a request gives back only a
        // reference it took, and a new cache entry always holds one.
        var request = new LoadAssetRequest(typeof(SpriteAtlas), [tag], null, null);
        request.sharpFunc = objs =>
        {
            var atlas = objs is { Length: > 0 } ? objs[0] as SpriteAtlas : null;
            var sprite = atlas?.GetSprite(assetName);
            bool took = request.referencesTaken > 0;
            if (sprite is null)
            {
                // This atlas took a reference on the bundle for nothing.
                if (took) UnloadAssetBundle(bundle, false);
                TryNextAtlas(bundle, assetName, tags, action, isLog);
                return;
            }
            bool newEntry = !m_AssetsCaches.ContainsKey(_AssetCache.ToAssetCacheKey(bundle, assetName));
            CacheAsset(bundle, assetName, sprite);
            if (newEntry && !took && GetRealAssetPath(bundle, false) is { } name && GetLoadedAssetBundle(name, true) is { } info)
                info.m_ReferencedCount++;
            ListPool<string>.Release(tags);
            action(sprite);
        };
        QueueRequest(bundle, request, isLog);
    }

    public void LoadSpriteAndCacheToImage(string assetPath, Image? image, bool autoDisableIfNoSprite, LuaFunction? func)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (autoDisableIfNoSprite && EngineObject.IsAlive(image)) image!.Enabled = false;
        if (ab is null || name is null)
        {
            AnswerOne(null, null, func);
            return;
        }
        LoadSpriteAndCache(ab, name, sprite =>
        {
            if (EngineObject.IsAlive(image))
            {
                image!.Sprite = sprite;
                IncreaseAssetCacheRef(assetPath, image);
                if (autoDisableIfNoSprite) image.Enabled = sprite is not null;
            }
            AnswerOne(sprite, null, func);
        }, true, false);
    }

    // ---- textures and sprites from image files

    public Texture2D? LoadRawImage(string filePath)
    {
        if (LoadFromCache(RAW_CREATED_ASSET, filePath) is Texture2D cached) return cached;
        byte[]? bytes = null;
        try
        {
            if (File.Exists(filePath)) bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (bytes is null)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to load image at {0}", filePath);
            return null;
        }
        Texture2D texture;
        try
        {
            texture = ImageDecoder.DecodeTexture(bytes, "#ZNLRawImage_" + Path.GetFileNameWithoutExtension(filePath));
        }
        catch (Exception)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to load image at {0}", filePath);
            return null;
        }
        CacheAsset(RAW_CREATED_ASSET, filePath, texture);
        return texture;
    }

    public Sprite? LoadRawImageToSprite(string filePath, float pixelsPerUnit)
    {
        var ppu = pixelsPerUnit.ToString(CultureInfo.InvariantCulture);
        var cacheName = "RawSprite_" + filePath + "_" + ppu + "_FullRect";
        if (LoadFromCache(RAW_CREATED_ASSET, cacheName) is Sprite cached) return cached;
        var texture = LoadRawImage(filePath);
        if (texture is null)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to create sprite from image at {0}", filePath);
            return null;
        }
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, pixelsPerUnit,
            default, "#ZNLRawSprite_" + Path.GetFileNameWithoutExtension(filePath) + "|" + ppu + "|FullRect");
        IncreaseAssetCacheRef(RAW_CREATED_ASSET + "|" + filePath, sprite);
        CacheAsset(RAW_CREATED_ASSET, cacheName, sprite);
        return sprite;
    }

    public static Texture2D ClearTexture
    {
        get
        {
            if (EngineObject.IsAlive(s_clearTexture)) return s_clearTexture!;
            return s_clearTexture = new Texture2D(2, 2, new Color32[4], "ZNL Clear Texture");
        }
    }

    public static Sprite ClearSprite
    {
        get
        {
            if (EngineObject.IsAlive(s_clearSprite)) return s_clearSprite!;
            var t = ClearTexture;
            return s_clearSprite = new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f);
        }
    }

    // ---- atlases the engine asks for

    public static void RegisterRequestAtlasCallback()
    {
        if (s_isAtlasRequestedRegistered) return;
        SpriteAtlas.Requested -= RequestAtlasStatic;
        SpriteAtlas.Requested += RequestAtlasStatic;
        s_isAtlasRequestedRegistered = true;
    }

    public static void RequestAtlasStatic(string tag, Action<SpriteAtlas?> callback)
    {
        if (s_instance is { } manager) manager.RequestAtlas(tag, callback);
        else LogError("Missing ResourceManager instance");
    }

    public void RequestAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        if (m_atlasABNameMap is null) ReadAtlasMap();
        var bundle = m_atlasABNameMap!.TryGetValue(tag, out var mapped) && !string.IsNullOrEmpty(mapped) ? mapped : "sa_" + tag.ToLowerInvariant();
        LoadAssetAndCache<SpriteAtlas>(bundle, tag, asset =>
        {
            var atlas = asset as SpriteAtlas;
            if (atlas is not null) IncreaseAssetCacheRef(atlas, this);
            else ZNLUtil.LogErrorFormat(Tag, "RequestAtlas{0} failed.", tag);
            callback(atlas);
        }, null, true);
    }

    // ---- scenes and preloads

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
        bool answered = false;
        try
        {
            var info = GetLoadedAssetBundle(abName, false);
            if (info is null)
            {
                yield return OnLoadAssetBundle(abName, typeof(EngineObject));
                info = GetLoadedAssetBundle(abName, false);
            }
            if (info is null || info.m_AssetBundle.ScenePaths.Count == 0)
            {
                LogUntagged("OnLoadAsset--->>>" + abName);
                answered = true;
                AnswerFlag(func, false);
                yield break;
            }
            var scene = Path.GetFileNameWithoutExtension(info.m_AssetBundle.ScenePaths[0]);
            SceneLoadOperation op;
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
        if (m_preloadedAssetBundles.Contains(name))
        {
            loadedCallback?.Invoke(true);
            return;
        }
        Run(PreloadAssetBundleCO(name, loadedCallback));
    }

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
        if (m_preloadedAssetBundles.Add(abName)) info.m_ReferencedCount++;
        loadedCallback?.Invoke(true);
    }

    public bool IsPreloaded(string abName) => GetRealAssetPath(abName, false) is { } n && m_preloadedAssetBundles.Contains(n);
}
