using System.Collections;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptAnalyzer
{
    public delegate string[]? RequestVariantAssetPathsDelegate(string originAssetPath, string? variant);
    public delegate string? SelectVariantAssetPathDelegate(string originAssetPath, string? variant);

    public const string AssetHostName = "#ZNAScriptAnalyzerAssetHost";

    private static readonly string[] s_customComponentTypes = ["ZNACubismCtrl", "ZNAComic", "ZNACG", "ZNABackground", "ZNLView"];

    private static AssetHostObject? s_assetCacheHost;

    // The host object is shared by every analyzer, so the cache sees one holder for an asset that two
    // plays use. Each play's claims are counted here and the host is removed only with the last claim.
    private static readonly Dictionary<string, int> s_hostClaims = new(StringComparer.Ordinal);

    private RequestVariantAssetPathsDelegate? m_variantABPathsRequseter;
    private SelectVariantAssetPathDelegate? m_variantABPathSelector;
    private readonly Dictionary<string, _AssetFastCache> m_assetFastCache = new(StringComparer.Ordinal);

    private sealed class AssetHostObject() : EngineObject(AssetHostName);

    /// <summary>The one object recorded as the holder of every asset the analyzers load.</summary>
    public static EngineObject AssetHost => s_assetCacheHost ??= new AssetHostObject();

    public IReadOnlyDictionary<string, _AssetFastCache> AssetFastCache => m_assetFastCache;

    public void SetABPathsDelegates(RequestVariantAssetPathsDelegate? variantLister, SelectVariantAssetPathDelegate? variantChooser)
    {
        m_variantABPathsRequseter = variantLister;
        m_variantABPathSelector = variantChooser;
    }

    public static bool IsAssetTypeCustomComponent(string? typeName) => typeName is not null && Array.IndexOf(s_customComponentTypes, typeName) >= 0;

    public static ZNAAssetLoadKind AssetTypeNameToType(string? typeName) => typeName switch
    {
        "Sprite" => ZNAAssetLoadKind.Sprite,
        "AudioClip" => ZNAAssetLoadKind.AudioClip,
        _ when IsAssetTypeCustomComponent(typeName) => ZNAAssetLoadKind.Template,
        _ => ZNAAssetLoadKind.Generic,
    };

    // Lists one script's asset references after those of the scripts before it, the first of each kept.
    private void AddToAssetFastCache(ZNAScript script)
    {
        if (script.dependentAssetInfos is null) return;
        foreach (var info in script.dependentAssetInfos)
        {
            if (info is null || m_assetFastCache.ContainsKey(info)) continue;
            if (!ZNAScriptSection.SplitAssetInfo(info, out var typeName, out var path, out var variant)) continue;
            m_assetFastCache[info] = new _AssetFastCache { assetInfo = info, typeName = typeName!, abPath = path!, variant = variant };
        }
    }

    /// <summary>Loads every entry of the play; resumed once per frame until all loads have answered.</summary>
    public IEnumerator LoadAsset(Action<float>? progress)
    {
        var value = 0f;
        var count = m_assetFastCache.Count;
        if (count == 0)
        {
            progress?.Invoke(1f);
            yield break;
        }
        var loading = count;
        var entries = m_assetFastCache.Values.ToArray();
        foreach (var entry in entries)
        {
            LoadAsset(entry, () =>
            {
                value += 1f / count;
                loading--;
                if (loading <= 0) value = 0.9999f;
                progress?.Invoke(value);
            });
        }
        while (loading > 0) yield return null;
        progress?.Invoke(1f);
    }

    /// <summary>Loads one entry's paths; <paramref name="loaded"/> runs once, when every path has answered.</summary>
    public void LoadAsset(_AssetFastCache entry, Action? loaded)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var paths = ListPool<string>.Get();
        try
        {
            if (m_variantABPathsRequseter is not null && !ZNAScriptSection.IsAssetVariantLocked(entry.variant))
            {
                var listed = m_variantABPathsRequseter(entry.abPath, entry.variant);
                if (listed is { Length: > 0 }) paths.AddRange(listed);
            }
            if (paths.Count == 0) paths.Add(entry.abPath);
            entry.variantAbPaths = paths.ToArray();
        }
        finally
        {
            ListPool<string>.Release(paths);
        }
        var n = entry.variantAbPaths.Length;
        entry.variantAssets = new EngineObject?[n];
        var pending = n;
        var source = ZNAResources.Source;
        var kind = AssetTypeNameToType(entry.typeName);
        for (var i = 0; i < n; i++)
        {
            var at = i;
            var path = entry.variantAbPaths[i];
            entry.variantAssets[i] = null;
            void Answer(EngineObject? a)
            {
                var value = kind == ZNAAssetLoadKind.Template ? ComponentOf(a, entry.typeName) : a;
                if (value is not null)
                {
                    entry.variantAssets![at] = value;
                    // An answer that arrives after the cache was cleaned would claim the host for an
                    // entry nobody releases any more.
                    if (IsCachedEntry(entry)) ClaimHost(entry, path);
                    if (path == entry.abPath) entry.asset = value;
                    else if (at == 0 && entry.asset is null) entry.asset = value;
                }
                else ZNLUtil.LogErrorFormat(LogTag, "Load asset failed {0}", entry.assetInfo);
                pending--;
                if (pending <= 0 && loaded is not null)
                {
                    var done = loaded;
                    loaded = null;
                    done();
                }
            }
            if (source is null) Answer(null);
            // The host is added by the claim below, once per entry and path.
            else source.LoadAndCache(kind, path, null, Answer);
        }
    }

    private static EngineObject? ComponentOf(EngineObject? asset, string typeName)
    {
        if (!EngineObject.IsAlive(asset)) return null;
        if (asset is SceneObject template)
        {
            // A component of a class registered for the kind (a view's subclass is a view), else one of that class name.
            foreach (var c in template.GetComponents<Component>())
                if (ZNAAssetKinds.IsOfKind(c, typeName)) return c;
            foreach (var c in template.GetComponents<Component>())
                if (c.GetType().Name == typeName) return c;
            return null;
        }
        return ZNAAssetKinds.Accept(asset, typeName) ?? (asset!.GetType().Name == typeName ? asset : null);
    }

    private bool IsCachedEntry(_AssetFastCache entry) =>
        entry.assetInfo is not null && m_assetFastCache.TryGetValue(entry.assetInfo, out var cached) && ReferenceEquals(cached, entry);

    private static void ClaimHost(_AssetFastCache entry, string path)
    {
        if (entry.hostedPaths.Contains(path)) return;
        entry.hostedPaths.Add(path);
        lock (s_hostClaims)
            s_hostClaims[path] = s_hostClaims.TryGetValue(path, out var c) ? c + 1 : 1;
        ZNAResources.Source?.AddHost(path, AssetHost);
    }

    /// <summary>Number of plays that currently hold the asset of a path through the shared host.</summary>
    public static int HostClaimCount(string path)
    {
        lock (s_hostClaims) return s_hostClaims.TryGetValue(path, out var c) ? c : 0;
    }

    public EngineObject? PreRequestAsset(string assetInfo) => FindLoaded(assetInfo)?.asset;

    private _AssetFastCache? FindLoaded(string assetInfo)
    {
        if (!m_assetFastCache.TryGetValue(assetInfo, out var entry))
        {
            ZNLUtil.LogErrorFormat(LogTag, "No asset fast cache is available for {0}!", assetInfo);
            return null;
        }
        if (entry.asset is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Asset {0} is not loaded yet. Call LoadAsset() first!", assetInfo);
            return null;
        }
        return entry;
    }

    public EngineObject? LateRequestAsset(string assetInfo)
    {
        var entry = FindLoaded(assetInfo);
        if (entry is null) return null;
        if (ZNAScriptSection.IsAssetVariantLocked(entry.variant) || m_variantABPathSelector is null) return entry.asset;
        var chosen = m_variantABPathSelector(entry.abPath, entry.variant);
        if (string.IsNullOrEmpty(chosen)) return entry.asset;
        string? failure = null;
        var at = -1;
        if (entry.variantAbPaths is null) failure = "No selected abPath {0} is found in assetCache {1}: variantAbPaths is empty!";
        else if ((at = Array.IndexOf(entry.variantAbPaths, chosen)) < 0) failure = "No selected abPath {0} is found in assetCache {1}: not found in variantAbPaths!";
        else if (entry.variantAssets is null || entry.variantAssets.Length <= at) failure = "No selected abPath {0} is found in assetCache {1}: variantAssets is empty or incompatible with variantAbPaths!";
        else if (entry.variantAssets[at] is null) failure = "No selected abPath {0} is found in assetCache {1}: asset is found but null!";
        if (failure is null) return entry.variantAssets![at];
        ZNLUtil.LogErrorFormat(LogTag, failure, chosen, assetInfo);
        return entry.asset;
    }

    public void PreBindAssets()
    {
        if (m_scripts is null) return;
        foreach (var s in m_scripts) s.PreBindAssets(PreRequestAsset);
    }

    public void LateBindAssets(ZNAScriptSection? section)
    {
        if (section is null) return;
        if (section.standings is not null)
            foreach (var s in section.standings) s?.LateBindAssets(LateRequestAsset);
        section.protagonistStanding?.LateBindAssets(LateRequestAsset);
    }

    public void CleanupAssetFastCache()
    {
        // Without a resource source the claims are given back all the same and the list is emptied: a
        // play cleaned then must not keep listing, and later loading, the assets of its scripts.
        var source = ZNAResources.Source;
        foreach (var entry in m_assetFastCache.Values)
        {
            foreach (var path in entry.hostedPaths)
            {
                bool last;
                lock (s_hostClaims)
                {
                    var c = s_hostClaims.TryGetValue(path, out var n) ? n - 1 : 0;
                    last = c <= 0;
                    if (last) s_hostClaims.Remove(path);
                    else s_hostClaims[path] = c;
                }
                if (last) source?.RemoveHost(path, AssetHost);
            }
            entry.hostedPaths.Clear();
        }
        m_assetFastCache.Clear();
    }
}
