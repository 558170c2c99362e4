/*
 * Answers the engine's requests for sprite atlases by finding the bundle for a tag, loading the
 * atlas through the asset cache and handing it, or null on failure, to the engine's callback.
 */
using System.Globalization;
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// The sprite atlases the engine asks for by tag, loaded from their bundles.
public sealed partial class ResourceManager
{
    private static bool s_isAtlasRequestedRegistered;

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
        // A tag without a mapped bundle, or with an empty one, uses the naming rule: "Common"
        // becomes "sa_common".
        var bundle = m_atlasABNameMap!.TryGetValue(tag, out var mapped) && !string.IsNullOrEmpty(mapped) ? mapped : "sa_" + tag.ToLowerInvariant();
        LoadAssetAndCache<SpriteAtlas>(bundle, tag, asset =>
        {
            var atlas = asset as SpriteAtlas;
            // The manager acts as host; a new entry has none, and the next refresh would release
            // the atlas.
            if (atlas is not null) IncreaseAssetCacheRef(atlas, this);
            else ZNLUtil.LogErrorFormat(Tag, "RequestAtlas{0} failed.", tag);
            callback(atlas);
        }, null, true);
    }
}
