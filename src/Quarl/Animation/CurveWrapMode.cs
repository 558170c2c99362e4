namespace Quarl.Animation;

/// <summary>How an <see cref="AnimationCurve"/> answers for times before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>Hold the first or last key's value.</summary>
    Clamp,
    /// <summary>Repeat the keyed span from its start.</summary>
    Loop,
    /// <summary>Repeat the keyed span forwards, then backwards.</summary>
    PingPong,
}
