/*
 * Passes the scenario layer's loads and host bookkeeping on to the one resource manager given at
 * construction. A load picks the manager's method by asset kind, and its answer goes through a
 * local step that registers the host before the caller's callback runs. The other members forward
 * directly, so a host added here is counted in the same cache entry that a load uses.
 */
using Quarl;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Script;

/// <summary>The scenario layer's resource source over the game's resource manager and its asset cache.</summary>
public sealed class ZNAResourceManagerSource(ResourceManager manager) : IZNAResourceSource
{
    public ResourceManager Manager { get; } = manager ?? throw new ArgumentNullException(nameof(manager));

    public void LoadAndCache(ZNAAssetLoadKind kind, string path, EngineObject? host, Action<EngineObject?> loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        void Answer(EngineObject? asset)
        {
            // The host is recorded before the callback, so the caller receives an asset it already
            // holds. A failed load or a null host records nothing, but the callback still runs.
            if (host is not null && asset is not null) Manager.IncreaseAssetCacheRef(path, host);
            loaded(asset);
        }
        switch (kind)
        {
            case ZNAAssetLoadKind.Sprite: Manager.LoadSpriteAndCache(path, s => Answer(s)); break;
            case ZNAAssetLoadKind.AudioClip: Manager.LoadAudioClipAndCache(path, Answer); break;
            case ZNAAssetLoadKind.Template: Manager.LoadPrefabAndCache(path, Answer); break;
            default: Manager.LoadAssetAndCache<EngineObject>(path, Answer); break;
        }
    }

    public void AddHost(string path, EngineObject host) => Manager.IncreaseAssetCacheRef(path, host);

    public void RemoveHost(string path, EngineObject host) => Manager.DecreaseAssetCacheRef(path, host);

    public void UnloadCache(string bundleName, string assetName, bool isThrough) => Manager.UnloadCache(bundleName, assetName, isThrough);

    public EngineObject? ClearSprite => ResourceManager.ClearSprite;
}
