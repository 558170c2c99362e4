using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>One asset reference of a play with the paths loaded for it and their assets.</summary>
public sealed class _AssetFastCache
{
    public string assetInfo = string.Empty;
    public string typeName = string.Empty;
    public string abPath = string.Empty;
    public string? variant;
    public EngineObject? asset;
    public string[]? variantAbPaths;
    public EngineObject?[]? variantAssets;

    // Paths this entry registered the shared host on; given back exactly once.
    internal readonly List<string> hostedPaths = new();

    public override string ToString() => "_AssetFastCache(" + assetInfo + ")";
}
