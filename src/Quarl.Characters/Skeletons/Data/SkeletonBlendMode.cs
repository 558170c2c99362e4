namespace Quarl.Characters.Skeletons;

/// <summary>How a slot's attachment meets what is behind it.</summary>
public enum SkeletonBlendMode
{
    Normal,
    Additive,
    Multiply,
}
