using System.Runtime.CompilerServices;

namespace Quarl;

/// <summary>
/// Resolves the asset references of template and scene files (<c>{"asset": "bundle|path", "sub": name}</c>)
/// against the loaded bundles, and tells the reference of an object loaded from one. A reference with
/// an empty bundle part is looked for in every loaded bundle, in load order.
/// </summary>
public sealed class BundleAssetResolver : IAssetResolver
{
    private static readonly ConditionalWeakTable<object, Origin> s_origins = new();

    private BundleAssetResolver() { }

    /// <summary>The resolver over all loaded bundles; template and scene reading uses it by default.</summary>
    public static BundleAssetResolver Shared { get; } = new();

    private sealed record Origin(string Bundle, string Path, string? Sub);

    public object? ResolveAsset(string reference, string? subAsset, Type expectedType)
    {
        var r = AssetReference.Parse(reference, subAsset);
        if (r.Bundle.Length > 0)
        {
            var bundle = Bundle.FindLoaded(r.Bundle) ?? throw new InvalidOperationException($"bundle '{r.Bundle}' is not loaded");
            return Load(bundle, r, expectedType);
        }
        foreach (var bundle in Bundle.Loaded)
            if (Load(bundle, r, expectedType) is { } found) return found;
        return null;
    }

    public bool TryDescribeAsset(object asset, out string reference, out string? subAsset)
    {
        if (asset is EngineObject o && s_origins.TryGetValue(o, out var origin))
        {
            reference = origin.Bundle + "|" + origin.Path;
            subAsset = origin.Sub;
            return true;
        }
        reference = string.Empty;
        subAsset = null;
        return false;
    }

    internal static EngineObject? Load(Bundle bundle, AssetReference r, Type type)
    {
        if (r.Sub is null) return bundle.Load(r.Path, type);
        return bundle.LoadWithParts(r.Path, typeof(EngineObject)).FirstOrDefault(o => o.Name == r.Sub && type.IsInstanceOfType(o));
    }

    /// <summary>Remembers where an object came from, so writing a file can refer to it again.</summary>
    internal static void Remember(EngineObject obj, string bundle, string path, string? sub) =>
        s_origins.AddOrUpdate(obj, new Origin(bundle, path, sub));
}
