using Quarl;

namespace Vuvuzod.Widgets;

/// <summary>One named asset of a dictionary asset.</summary>
public class ZNLAssetDictPair<T> where T : EngineObject
{
    public string name = string.Empty;
    public T? asset;
}

/// <summary>A data asset that maps names to assets, so a screen can pick an asset by a name that comes from data.</summary>
public abstract class ZNLAssetDictConfig<T, TPair> : DataAsset where T : EngineObject where TPair : ZNLAssetDictPair<T>
{
    public TPair[]? dict;

    /// <summary>The asset of the first pair named exactly <paramref name="assetName"/> (ordinal), or null.</summary>
    public T? GetAsset(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName) || dict is not { Length: > 0 }) return null;
        foreach (var pair in dict)
            if (pair is not null && string.Equals(pair.name, assetName, StringComparison.Ordinal)) return pair.asset;
        return null;
    }
}

/// <summary>A named sprite.</summary>
public class ZNLSpriteDictPair : ZNLAssetDictPair<Sprite>
{
}

/// <summary>Sprites by name.</summary>
public class ZNLSpriteDictConfig : ZNLAssetDictConfig<Sprite, ZNLSpriteDictPair>
{
}
