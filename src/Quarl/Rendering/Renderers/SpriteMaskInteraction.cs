namespace Quarl;

/// <summary>How a renderer is clipped by the sprite masks its camera sees.</summary>
public enum SpriteMaskInteraction
{
    /// <summary>Masks do not affect it.</summary>
    None,
    /// <summary>Drawn only where a mask is.</summary>
    VisibleInsideMask,
    /// <summary>Drawn only where no mask is.</summary>
    VisibleOutsideMask,
}
