namespace Quarl;

/// <summary>
/// Turns asset references of scene and template files ({"asset": "bundle|path", "sub": name}) into
/// loaded assets and back. The asset system implements it.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when it does not exist or is not of <paramref name="expectedType"/>.</summary>
    object? ResolveAsset(string reference, string? subAsset, Type expectedType);

    /// <summary>The reference of a loaded asset, for writing; false when the asset came from nowhere known.</summary>
    bool TryDescribeAsset(object asset, out string reference, out string? subAsset);
}
