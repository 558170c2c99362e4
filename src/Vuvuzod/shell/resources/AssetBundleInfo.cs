using Quarl;
using Quarl.Animation;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>A loaded bundle with the references held on it and its asset names (filled on the first lookup).</summary>
public sealed class AssetBundleInfo
{
    public Bundle m_AssetBundle;
    public List<string>? m_AllAssetNames;
    public int m_ReferencedCount;

    private static readonly string[] s_typedSuffixes = [".prefab", ".spriteatlas", ".controller", ".asset"];

    public AssetBundleInfo(Bundle assetBundle) => m_AssetBundle = assetBundle;

    ~AssetBundleInfo()
    {
        var names = m_AllAssetNames;
        m_AllAssetNames = null;
        if (names is not null) ListPool<string>.ThreadSafeRelease(names);
    }

    /// <summary>The extension a short name of this type gets, or null for a type that names its files otherwise.</summary>
    internal static string? ExtensionOf(Type type)
    {
        if (typeof(SceneObject).IsAssignableFrom(type)) return ".prefab";
        if (typeof(SpriteAtlas).IsAssignableFrom(type)) return ".spriteatlas";
        if (typeof(AnimatorController).IsAssignableFrom(type)) return ".controller";
        if (typeof(DataAsset).IsAssignableFrom(type)) return ".asset";
        return null;
    }

    /// <summary>The full name in the bundle that a caller's short name stands for, or null.</summary>
    public string? GetRealAssetName(string assetName, Type assetType)
    {
        if (typeof(BundleManifest).IsAssignableFrom(assetType)) return assetName;
        var name = assetName.ToLowerInvariant();
        if (name.StartsWith("assets/", StringComparison.Ordinal) || assetType == typeof(EngineObject)) return name;
        if (!name.StartsWith('/')) name = "/" + name;
        bool suffixSearch = true;
        if (!name.Contains('.'))
        {
            var ext = ExtensionOf(assetType);
            if (ext is null)
            {
                name += ".";
                suffixSearch = false;
            }
            else name += ext;
        }
        var names = m_AllAssetNames ??= FillNames();
        // A top-level path ("foo.prefab") is searched as "/foo.prefab", so a short name matches whole segments.
        if (suffixSearch)
            foreach (var n in names)
                if (Rooted(n).EndsWith(name, StringComparison.Ordinal)) return n;
        foreach (var n in names)
        {
            if (!Rooted(n).Contains(name, StringComparison.Ordinal)) continue;
            bool typed = false;
            foreach (var s in s_typedSuffixes) typed |= n.EndsWith(s, StringComparison.Ordinal);
            if (!typed) return n;
        }
        return null;
    }

    private List<string> FillNames()
    {
        var list = ListPool<string>.Get();
        list.AddRange(m_AssetBundle.AssetNames);
        return list;
    }

    private static string Rooted(string n) => n.Length > 0 && n[0] == '/' ? n : "/" + n;
}
