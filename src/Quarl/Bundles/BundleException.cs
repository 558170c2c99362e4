namespace Quarl;

/// <summary>
/// A bundle, or an asset inside one, could not be read: a truncated or corrupt archive, a missing
/// entry, an unknown asset type, malformed data. The message names the bundle and, when known, the asset.
/// </summary>
public sealed class BundleException : Exception
{
    public BundleException(string bundleName, string? assetName, string problem, Exception? inner = null)
        : base(Describe(bundleName, assetName, problem), inner)
    {
        BundleName = bundleName;
        AssetName = assetName;
    }

    /// <summary>The bundle the problem is in (its file name when the bundle's own name could not be read).</summary>
    public string BundleName { get; }

    /// <summary>The asset the problem is in; null for a problem of the bundle as a whole.</summary>
    public string? AssetName { get; }

    private static string Describe(string bundle, string? asset, string problem) =>
        asset is null ? $"bundle '{bundle}': {problem}" : $"bundle '{bundle}', asset '{asset}': {problem}";
}
