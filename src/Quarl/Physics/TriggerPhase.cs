namespace Quarl.Physics;

/// <summary>Which moment of a trigger contact a callback reports.</summary>
public enum TriggerPhase
{
    /// <summary>The first fixed step the two colliders overlap.</summary>
    Enter,
    /// <summary>Every later fixed step they still overlap.</summary>
    Stay,
    /// <summary>The first fixed step they no longer overlap, or one of them stopped taking part.</summary>
    Exit,
}
