/*
 * Keeps loaded assets under "bundle|asset" keys with the host objects that show them, so a
 * repeated load is answered from memory and an unused asset gives its bundle back. A miss goes
 * through LoadAsset, which counts a reference on the bundle; the entry owns that reference until
 * _ReleaseCache returns it. Callers add and remove hosts, and RefreshAssetCacheRefs later drops
 * hosts that moved on and releases entries with none left. A new entry starts without a host, so a
 * caller that wants to keep the asset must add one before the next refresh.
 */
using Quarl;
using Quarl.Characters.Skeletons;
using Quarl.UI;
using Quarl.Video;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class ResourceManager
{
    /// <summary>Whether a host still shows an asset.</summary>
    public delegate bool IsHostAliveDelegate(EngineObject? asset, EngineObject? host);

    /// <summary>One cached asset with the hosts that show it; an entry of a bundle asset holds one reference on its bundle.</summary>
    public sealed class _AssetCache
    {
        public string abName;
        public string assetName;
        public EngineObject? asset;
        /// <summary>
        /// Null stands for no hosts: the list comes from the pool with the first host and goes back
        /// when the last one leaves.
        /// </summary>
        public List<EngineObject>? hosts;
        /// <summary>
        /// Picked once from the type of the asset the entry is made with, and kept for the life of
        /// the entry.
        /// </summary>
        private readonly IsHostAliveDelegate m_hostAliveChecker;

        public _AssetCache(string abName, string assetName, EngineObject asset)
        {
            this.abName = abName;
            this.assetName = assetName;
            this.asset = asset;
            m_hostAliveChecker = CheckerFor(asset);
        }

        /// <summary>
        /// Runs on the finalizer thread, hence the thread-safe release. It returns the list of an
        /// entry that was dropped while it still had hosts.
        /// </summary>
        ~_AssetCache()
        {
            var list = hosts;
            hosts = null;
            if (list is not null) ListPool<EngineObject>.ThreadSafeRelease(list);
        }

        /// <summary>
        /// Counts hosts, not bundle references: an entry with three hosts still holds one reference
        /// on its bundle.
        /// </summary>
        public int ReferenceCount => hosts?.Count ?? 0;
        public string CacheKey => ToAssetCacheKey(abName, assetName);

        public static string ToAssetCacheKey(string abName, string assetName) => abName + "|" + assetName;

        /// <summary>
        /// A host counts once however often it is added, so a single RemoveHost undoes any number
        /// of adds. The result is true just when the host is new and alive.
        /// </summary>
        public bool AddHost(EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            if (hosts is not null && hosts.Contains(host!)) return false;
            (hosts ??= ListPool<EngineObject>.Get()).Add(host!);
            return true;
        }

        /// <summary>
        /// Losing the last host does not release the entry; it stays cached, and can gain a new
        /// host, until the next RefreshAssetCacheRefs.
        /// </summary>
        public bool RemoveHost(EngineObject? host)
        {
            if (hosts is null || host is null) return false;
            bool removed = hosts.Remove(host);
            if (hosts.Count == 0)
            {
                ListPool<EngineObject>.Release(hosts);
                hosts = null;
            }
            return removed;
        }

        public void RefreshReference()
        {
            if (hosts is null) return;
            // Walks backwards because RemoveAt shifts the later items down; a forward walk would
            // skip the item after each removed one.
            for (int i = hosts.Count - 1; i >= 0; i--)
                if (!m_hostAliveChecker(asset, hosts[i])) hosts.RemoveAt(i);
            if (hosts.Count == 0)
            {
                ListPool<EngineObject>.Release(hosts);
                hosts = null;
            }
        }

        /// <summary>
        /// The first matching arm wins, and a type without an arm of its own falls back to asking
        /// just whether the host is alive.
        /// </summary>
        private static IsHostAliveDelegate CheckerFor(EngineObject asset) => asset switch
        {
            Sprite => IsHostAlive_Sprite,
            Texture => IsHostAlive_Texture,
            AudioClip => IsHostAlive_AudioClip,
            VideoClip => IsHostAlive_VideoClip,
            Quarl.Animation.AnimatorController => IsHostAlive_RuntimeAnimatorController,
            Font => IsHostAlive_Font,
            Material => IsHostAlive_Material,
            Mesh => IsHostAlive_Mesh,
            SkeletonData => IsHostAlive_SkeletonDataAsset,
            _ => IsHostAlive_Fallback,
        };

        /// <summary>
        /// A host of a known type must still show this very sprite. When an Image changes from
        /// sprite A to B, the check for A turns false and A loses that host at the next refresh. A
        /// live host of another type counts until it is removed or dies, because there is no
        /// property to compare.
        /// </summary>
        public static bool IsHostAlive_Sprite(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            return host switch
            {
                Image image => ReferenceEquals(image.Sprite, asset),
                Selectable control => ReferenceEquals(control.Sprites.Pressed, asset) || ReferenceEquals(control.Sprites.Disabled, asset)
                    || ReferenceEquals(control.Sprites.Highlighted, asset),
                SpriteRenderer renderer => ReferenceEquals(renderer.Sprite, asset),
                _ => true,
            };
        }

        /// <summary>
        /// A sprite can itself be the host of its texture, which links two cache entries: the
        /// texture entry lasts at least as long as the sprite lives and uses it.
        /// </summary>
        public static bool IsHostAlive_Texture(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            return host switch
            {
                Graphic graphic => ReferenceEquals(graphic.MainTexture, asset),
                Sprite sprite => ReferenceEquals(sprite.Texture, asset),
                _ => true,
            };
        }

        /// <summary>
        /// An AudioSource counts while the clip is assigned to it, whether or not it is playing.
        /// </summary>
        public static bool IsHostAlive_AudioClip(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            return host is not AudioSource source || ReferenceEquals(source.Clip, asset);
        }

        public static bool IsHostAlive_VideoClip(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            return host is not VideoPlayer player || ReferenceEquals(player.Clip, asset);
        }

        /// <summary>
        /// Both component kinds that draw a skeleton are compared by their data object; other live
        /// hosts count as they are.
        /// </summary>
        public static bool IsHostAlive_SkeletonDataAsset(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            return host switch
            {
                SkeletonGraphic graphic => ReferenceEquals(graphic.SkeletonData, asset),
                SkeletonRenderer renderer => ReferenceEquals(renderer.SkeletonData, asset),
                _ => true,
            };
        }

        public static bool IsHostAlive_Font(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            return host is not Text text || ReferenceEquals(text.Font, asset);
        }

        public static bool IsHostAlive_RuntimeAnimatorController(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            return host is not Quarl.Animation.Animator animator || ReferenceEquals(animator.Controller, asset);
        }

        // A renderer keeps the material while it is its shared material (also after the renderer made
        // its own copy), the material drawn, or one of its further materials.
        public static bool IsHostAlive_Material(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            if (host is not Renderer renderer) return true;
            if (ReferenceEquals(renderer.SharedMaterial, asset) || ReferenceEquals(renderer.Material, asset)) return true;
            var materials = renderer.SharedMaterials;
            // A live renderer that lists no materials gives nothing to compare against, so it is
            // kept as a host and the material is not released.
            if (materials.Length == 0) return true;
            foreach (var m in materials)
                if (ReferenceEquals(m, asset)) return true;
            return false;
        }

        /// <summary>
        /// Accepts the shared mesh as well as the filter's own one, so the asset is kept if either
        /// is still this object.
        /// </summary>
        public static bool IsHostAlive_Mesh(EngineObject? asset, EngineObject? host)
        {
            if (!EngineObject.IsAlive(host)) return false;
            return host is not MeshFilter filter || ReferenceEquals(filter.SharedMesh, asset) || ReferenceEquals(filter.Mesh, asset);
        }

        /// <summary>
        /// The asset is ignored here: such a host holds the entry until it dies or is removed.
        /// </summary>
        public static bool IsHostAlive_Fallback(EngineObject? asset, EngineObject? host) => EngineObject.IsAlive(host);
    }

    /// <summary>Bundle name of the entries of textures and sprites made from image files.</summary>
    public static readonly string RAW_CREATED_ASSET = "RAW_CREATED_ASSET";

    /// <summary>
    /// Keys use the names just as callers pass them and compare by ordinal, so "UI|Icon" and
    /// "ui|Icon" are two entries even though bundle lookup ignores case.
    /// </summary>
    private readonly Dictionary<string, _AssetCache> m_AssetsCaches = new(StringComparer.Ordinal);

    public int CachedAssetCount => m_AssetsCaches.Count;

    /// <summary>Splits "bundle|asset" at its first "|"; both null (and an error) when it does not split.</summary>
    public static void ToABAndAssetName(string? assetPath, out string? abName, out string? assetName)
    {
        abName = null;
        assetName = null;
        if (assetPath is null)
        {
            LogError("Null asset path!");
            return;
        }
        // Only the first bar splits: "ui|icons/star" gives "ui" and "icons/star", and "a|b|c"
        // gives "a" and "b|c". A leading bar gives an empty bundle name, not null.
        int bar = assetPath.IndexOf('|');
        if (bar < 0)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to split {0} into abName and assetName!", assetPath);
            return;
        }
        abName = assetPath[..bar];
        assetName = assetPath[(bar + 1)..];
    }

    /// <summary>
    /// Takes no bundle reference itself; the entry relies on the one the load has already counted.
    /// Under a known key the asset is swapped and the hosts stay, and nothing is given back for the
    /// previous object, so LoadAssetAndCache removes a differing live entry before it calls this.
    /// </summary>
    public _AssetCache? CacheAsset(string abName, string assetName, EngineObject? asset)
    {
        if (!EngineObject.IsAlive(asset))
        {
            LogError("Cannot cache null asset " + abName + "|" + assetName);
            return null;
        }
        var key = _AssetCache.ToAssetCacheKey(abName, assetName);
        if (m_AssetsCaches.TryGetValue(key, out var entry))
        {
            entry.asset = asset;
            return entry;
        }
        entry = new _AssetCache(abName, assetName, asset!);
        m_AssetsCaches[key] = entry;
        return entry;
    }

    /// <summary>
    /// Never starts a load and adds no host. An entry whose asset has been destroyed counts as a
    /// miss.
    /// </summary>
    public EngineObject? LoadFromCache(string abName, string assetName) =>
        m_AssetsCaches.TryGetValue(_AssetCache.ToAssetCacheKey(abName, assetName), out var e) && EngineObject.IsAlive(e.asset) ? e.asset : null;

    /// <summary>
    /// Cache first: a cached asset of the asked type answers at once; anything else loads the asset
    /// from its bundle and caches it. A cached object of another type is a miss, so a caller never
    /// receives an asset it cannot use.
    /// </summary>
    public void LoadAssetAndCache<T>(string abName, string assetName, Action<EngineObject?>? action, Quarl.Lua.LuaFunction? func, bool isLog) where T : EngineObject =>
        LoadAssetAndCache(typeof(T), abName, assetName, action, func, isLog);

    /// <summary>
    /// A path that does not split is answered with null inside the call, so the action runs in that
    /// case too.
    /// </summary>
    public void LoadAssetAndCache<T>(string assetPath, Action<EngineObject?>? action) where T : EngineObject
    {
        ToABAndAssetName(assetPath, out var ab, out var asset);
        if (ab is null || asset is null)
        {
            action?.Invoke(null);
            return;
        }
        LoadAssetAndCache(typeof(T), ab, asset, action, null, true);
    }

    internal void LoadAssetAndCache(Type type, string abName, string assetName, Action<EngineObject?>? action, Quarl.Lua.LuaFunction? func, bool isLog)
    {
        var key = _AssetCache.ToAssetCacheKey(abName, assetName);
        // A hit takes no further bundle reference, because the entry already holds one. The action
        // then runs before this method returns.
        if (m_AssetsCaches.TryGetValue(key, out var cached) && EngineObject.IsAlive(cached.asset) && type.IsInstanceOfType(cached.asset))
        {
            AnswerOne(cached.asset, action, func);
            return;
        }
        LoadAsset(type, abName, [assetName], objs =>
        {
            // One name was asked for, so the first object is the asset. The array is null when the
            // bundle failed and empty when just the asset was not found.
            var asset = objs is { Length: > 0 } ? objs[0] : null;
            if (asset is not null)
            {
                // A cached object of another type under this key holds its own reference; give it back before replacing it.
                if (m_AssetsCaches.TryGetValue(key, out var old) && !ReferenceEquals(old.asset, asset) && EngineObject.IsAlive(old.asset))
                {
                    // Removed first, so that the key is free for the new entry. The bundle
                    // survives the release, since the batch that is answering is still listed in
                    // m_LoadRequests and UnloadAssetBundle keeps such a bundle.
                    m_AssetsCaches.Remove(key);
                    _ReleaseCache(old, false);
                }
                // Cached before the answer, so the callback can already add a host with
                // IncreaseAssetCacheRef, as RequestAtlas does.
                CacheAsset(abName, assetName, asset);
            }
            AnswerOne(asset, action, func);
        }, null, isLog);
    }

    /// <summary>
    /// The nested finally blocks make sure that the Lua function is still called when the action
    /// throws, and released whatever happens. The exception itself goes on to the caller; on the
    /// load path LoadAssetRequest.Answer catches and logs it.
    /// </summary>
    private static void AnswerOne(EngineObject? asset, Action<EngineObject?>? action, Quarl.Lua.LuaFunction? func)
    {
        try
        {
            action?.Invoke(asset);
        }
        finally
        {
            try
            {
                if (Quarl.Lua.LuaRef.IsAlive(func)) func!.Call(asset);
            }
            finally
            {
                func?.Release();
            }
        }
    }

    public _AssetCache? GetAssetCacheByABPath(string assetPath)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        return ab is null || name is null ? null : m_AssetsCaches.GetValueOrDefault(_AssetCache.ToAssetCacheKey(ab, name));
    }

    /// <summary>
    /// Scans the entries and compares by identity, so the cost grows with the cache; the path form
    /// is a single lookup.
    /// </summary>
    public _AssetCache? GetAssetCacheAsset(EngineObject? asset)
    {
        if (asset is null) return null;
        foreach (var e in m_AssetsCaches.Values)
            if (ReferenceEquals(e.asset, asset)) return e;
        return null;
    }

    /// <summary>
    /// Does nothing when the path has no entry, so the host must be added after the asset is
    /// cached; an earlier call is not remembered.
    /// </summary>
    public void IncreaseAssetCacheRef(string assetPath, EngineObject? host)
    {
        if (host is null) return;
        GetAssetCacheByABPath(assetPath)?.AddHost(host);
    }

    public void IncreaseAssetCacheRef(EngineObject? asset, EngineObject? host)
    {
        if (host is null) return;
        GetAssetCacheAsset(asset)?.AddHost(host);
    }

    /// <summary>
    /// Only the host goes; the bundle reference is returned later by the refresh.
    /// </summary>
    public void DecreaseAssetCacheRef(string assetPath, EngineObject? host)
    {
        if (host is null) return;
        GetAssetCacheByABPath(assetPath)?.RemoveHost(host);
    }

    public void DecreaseAssetCacheRef(EngineObject? asset, EngineObject? host)
    {
        if (host is null) return;
        GetAssetCacheAsset(asset)?.RemoveHost(host);
    }

    /// <summary>
    /// Takes the manager itself off the entries. RequestAtlas adds it as a host to hold atlases, so
    /// after this an atlas without another host goes at the next refresh.
    /// </summary>
    public void DecreaseAssetCachesRefByResMgr()
    {
        foreach (var e in m_AssetsCaches.Values) e.RemoveHost(this);
    }

    /// <summary>Drops hosts that no longer show their asset and releases entries left without host, pass after pass.</summary>
    public void RefreshAssetCacheRefs()
    {
        var keys = ListPool<string>.Get();
        try
        {
            bool released;
            do
            {
                released = false;
                keys.Clear();
                // Works on a copy of the keys because entries are removed during the walk. The
                // lookup below skips a key that has gone in the meantime.
                keys.AddRange(m_AssetsCaches.Keys);
                foreach (var key in keys)
                {
                    if (!m_AssetsCaches.TryGetValue(key, out var entry)) continue;
                    entry.RefreshReference();
                    if (entry.ReferenceCount > 0) continue;
                    m_AssetsCaches.Remove(key);
                    _ReleaseCache(entry, false);
                    // A release can free another entry. Say raw texture T has raw sprite S as its
                    // host, and S has none: pass one keeps T and destroys S, pass two finds T's
                    // host dead and releases T, pass three releases nothing and ends the loop.
                    released = true;
                }
            } while (released);
        }
        finally
        {
            ListPool<string>.Release(keys);
        }
    }

    /// <summary>
    /// Hosts are not consulted: the entry goes even while something still shows the asset.
    /// </summary>
    public void UnloadCache(string abName, string assetName, bool isThrough)
    {
        if (m_AssetsCaches.TryGetValue(_AssetCache.ToAssetCacheKey(abName, assetName), out var e)) _UnloadCache(e, isThrough);
    }

    public void UnloadCache(string assetPath, bool isThrough)
    {
        ToABAndAssetName(assetPath, out var ab, out var name);
        if (ab is not null && name is not null) UnloadCache(ab, name, isThrough);
    }

    public void UnloadCache(EngineObject? asset, bool isThrough)
    {
        if (GetAssetCacheAsset(asset) is { } e) _UnloadCache(e, isThrough);
    }

    /// <summary>
    /// Leaves m_AssetsCaches alone, so callers take the entry out themselves; otherwise it could be
    /// found and released a second time. The flag reaches just the bundle unload and has no effect
    /// on a raw asset.
    /// </summary>
    public void _ReleaseCache(_AssetCache? entry, bool isThrough)
    {
        if (entry is null) return;
        if (entry.abName == RAW_CREATED_ASSET)
        {
            if (EngineObject.IsAlive(entry.asset)) EngineObject.DestroyImmediate(entry.asset);
            entry.asset = null;
            return;
        }
        UnloadAssetBundle(entry.abName, isThrough);
    }

    /// <summary>
    /// The entry leaves the cache at once but gives up its asset at the end of the frame. A load of
    /// the same key in between misses and makes a new entry with its own reference.
    /// </summary>
    public void _UnloadCache(_AssetCache entry, bool isThrough)
    {
        m_AssetsCaches.Remove(entry.CacheKey);
        StartTask(UnloadCacheOnFrameEnd(entry, isThrough));
    }

    private System.Collections.IEnumerator UnloadCacheOnFrameEnd(_AssetCache entry, bool isThrough)
    {
        // Lets code that runs later in this frame finish with the asset before it can be unloaded.
        yield return WaitEndOfFrame.Instance;
        _ReleaseCache(entry, isThrough);
    }

    /// <summary>Releases every entry (raw textures and sprites are only forgotten when <paramref name="keepRawAssets"/>) and empties the cache.</summary>
    public void ClearAssetsCache(bool keepRawAssets)
    {
        // Iterates over a snapshot, so the releases cannot disturb the walk.
        foreach (var entry in m_AssetsCaches.Values.ToArray())
            if (!(keepRawAssets && entry.abName == RAW_CREATED_ASSET)) _ReleaseCache(entry, false);
        m_AssetsCaches.Clear();
    }
}
