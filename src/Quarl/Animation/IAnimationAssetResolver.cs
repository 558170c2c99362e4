namespace Quarl.Animation;

/// <summary>Finds what a controller file refers to outside itself: clips kept as their own assets,
/// and objects handed to clip events.</summary>
public interface IAnimationAssetResolver
{
    /// <summary>The clip <paramref name="reference"/> names, or null when there is none.</summary>
    AnimationClip? ResolveClip(string reference);

    /// <summary>The object <paramref name="reference"/> names, or null when there is none.</summary>
    object? ResolveObject(string reference);
}
