/*
 * Loads sprites through the asset cache and falls back to the bundle's atlases when the direct
 * load yields no sprite. Results go through Deliver, which calls the action at once or first waits
 * for a texture. The fallback sends one atlas request at a time: TryNextAtlas takes a tag, and its
 * callback either caches the sprite found or calls TryNextAtlas again with the remaining tags. The
 * request's referencesTaken tells the callback whether there is a bundle reference to keep or give
 * back.
 */
using System.Collections;
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// Sprites through the cache, with the fixes their textures may need.
public sealed partial class ResourceManager
{
    public void LoadSpriteAndCache(string abName, string assetName, Action<Sprite?>? action, bool isLog = true, bool fixSpriteTextureBinding = false)
    {
        // A miss in the direct load is not final, since the atlases come next; the callback resets
        // the flag before it looks at the result.
        m_disableNullAssetErrorLog = true;
        LoadAssetAndCache<Sprite>(abName, assetName, asset =>
        {
            m_disableNullAssetErrorLog = false;
            if (asset is Sprite sprite)
            {
                Deliver(sprite, action, fixSpriteTextureBinding);
                return;
            }
            // Only this search decides that the sprite is missing, and Deliver then passes null to
            // the action.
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

    /// <summary>
    /// Waits only if the sprite exists, the caller asked for the fix and the texture is null.
    /// Otherwise the action runs immediately, even with null or with a sprite that has no texture.
    /// </summary>
    private void Deliver(Sprite? sprite, Action<Sprite?>? action, bool fixBinding)
    {
        if (action is null) return;
        if (sprite is not null && fixBinding && sprite.Texture is null) StartTask(WaitSpriteTexture(sprite, action));
        else action(sprite);
    }

    /// <summary>
    /// Gives up after 300 waits of one step each. The action is called after a timeout or the
    /// sprite's destruction too, so it cannot assume a texture; a sprite that already has one
    /// causes no wait.
    /// </summary>
    public IEnumerator WaitSpriteTexture(Sprite sprite, Action<Sprite?>? action)
    {
        for (int frames = 0; EngineObject.IsAlive(sprite) && sprite.Texture is null && frames < 300; frames++) yield return null;
        if (EngineObject.IsAlive(sprite) && sprite.Texture is null) ZNLUtil.LogErrorFormat(Tag, "Missing texture on sprite {0}", sprite.Name);
        action?.Invoke(sprite);
    }

    /// <summary>Waits for the textures of the images' sprites, then calls the action with the object.</summary>
    public IEnumerator WaitImagesSpriteTexture(EngineObject? asset, Image?[]? images, Action<EngineObject?>? action)
    {
        // Images are waited for one after another, so the limits add up: three sprites that never
        // get a texture take up to 900 steps. A null array goes straight to the action.
        if (images is not null)
            foreach (var image in images)
            {
                if (!EngineObject.IsAlive(image) || image!.Sprite is not { } sprite || sprite.Texture is not null) continue;
                // No action is passed because the loop itself resumes after the wait and checks
                // the outcome.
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
        // Map entries are compared with the whole bundle name, so the extension is added if
        // absent; without it a short name would match no entry that carries one.
        var bundle = abName.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? abName : abName + AppConst.ExtName;
        // The pooled list passes to TryNextAtlas, which returns it to the pool when the search
        // ends, so it must not be released or kept here.
        var tags = ListPool<string>.Get();
        if (m_atlasABNameMap is not null)
            foreach (var (tag, ab) in m_atlasABNameMap)
                if (ab == bundle) tags.Add(tag);
        TryNextAtlas(bundle, assetName, tags, action, isLog);
    }

    private void TryNextAtlas(string bundle, string assetName, List<string> tags, Action<Sprite?> action, bool isLog)
    {
        // Reached when the bundle has no atlas at all or when each one has been tried.
        if (tags.Count == 0)
        {
            ListPool<string>.Release(tags);
            if (isLog) ZNLUtil.LogErrorFormat(Tag, "Sprite {0} is not found in all atlas in {1}!", assetName, bundle);
            action(null);
            return;
        }
        // Taking from the end shrinks the list without shifting it: tags a, b, c are asked as c,
        // b, a.
        var tag = tags[^1];
        tags.RemoveAt(tags.Count - 1);
        // One batch counts an atlas once, for the first of its requests: a request gives back only a
        // reference it took, and a new cache entry always holds one.
        var request = new LoadAssetRequest(typeof(SpriteAtlas), [tag], null, null);
        // Assigned after construction because the callback reads referencesTaken from the request
        // itself.
        request.sharpFunc = objs =>
        {
            // A failed load, an empty result and an asset of another type all become a null atlas,
            // which leads on to the next tag like an atlas without the sprite.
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
            // Must be read before CacheAsset, which stores the sprite under this key.
            bool newEntry = !m_AssetsCaches.ContainsKey(_AssetCache.ToAssetCacheKey(bundle, assetName));
            CacheAsset(bundle, assetName, sprite);
            // A new entry keeps the reference its request took. If referencesTaken is 0, the count
            // is raised by one here instead; an entry that already existed adds nothing.
            if (newEntry && !took && GetRealAssetPath(bundle, false) is { } name && GetLoadedAssetBundle(name, true) is { } info)
                info.m_ReferencedCount++;
            // The list goes back before the action runs, since the action may start another search
            // that draws from the pool.
            ListPool<string>.Release(tags);
            action(sprite);
        };
        QueueRequest(bundle, request, isLog);
    }

    public void LoadSpriteAndCacheToImage(string assetPath, Image? image, bool autoDisableIfNoSprite, LuaFunction? func)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        // Hides the image before the path is checked, so it stays disabled when the path is
        // unusable as well as during the load.
        if (autoDisableIfNoSprite && EngineObject.IsAlive(image)) image!.Enabled = false;
        if (ab is null || name is null)
        {
            AnswerOne(null, null, func);
            return;
        }
        LoadSpriteAndCache(ab, name, sprite =>
        {
            // The image may be destroyed during the load; the sprite is then not assigned, but the
            // Lua function is still answered.
            if (EngineObject.IsAlive(image))
            {
                image!.Sprite = sprite;
                // Registers the image under the asset path as a user of the cached sprite.
                IncreaseAssetCacheRef(assetPath, image);
                // Shows the image again only if a sprite arrived; without the option its enabled
                // state is left alone.
                if (autoDisableIfNoSprite) image.Enabled = sprite is not null;
            }
            AnswerOne(sprite, null, func);
        }, true, false);
    }
}
