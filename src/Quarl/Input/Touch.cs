using System.Numerics;

namespace Quarl;

/// <summary>Where a touch is in its life, as of the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began = 0,
    /// <summary>The finger moved since the last frame.</summary>
    Moved = 1,
    /// <summary>The finger is down and did not move.</summary>
    Stationary = 2,
    /// <summary>The finger was lifted this frame (the touch is gone next frame).</summary>
    Ended = 3,
    /// <summary>The system took the touch away this frame (the touch is gone next frame).</summary>
    Canceled = 4,
}

/// <summary>One finger on the screen: its id (stable while it is down), position in window pixels (origin top-left) and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>Whether the touch ended or was cancelled this frame.</summary>
    public bool IsOver => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
