namespace Quarl;

/// <summary>How a draw's colour combines with the colour already in the target.</summary>
public enum BlendMode
{
    /// <summary>Source over destination by source alpha.</summary>
    Alpha,
    /// <summary>Colours already multiplied by their alpha, over the destination.</summary>
    Premultiplied,
    /// <summary>Source times its alpha added to the destination.</summary>
    Additive,
    /// <summary>Destination multiplied by the source colour.</summary>
    Multiply,
    /// <summary>Source replaces the destination, alpha included.</summary>
    Opaque,
}
