namespace Quarl.Animation;

/// <summary>
/// A move from one state to <see cref="TargetState"/> once the state's normalized time reaches
/// <see cref="ExitTime"/>, cross-fading over <see cref="Duration"/> (seconds when
/// <see cref="FixedDuration"/> is set, otherwise a fraction of the source state's length); the target
/// starts at normalized time <see cref="TargetOffset"/>.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string targetState, float exitTime, float duration = 0f, bool fixedDuration = true, float targetOffset = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetState);
        if (!(exitTime >= 0f) || float.IsInfinity(exitTime)) throw new ArgumentOutOfRangeException(nameof(exitTime), exitTime, "transition: exit time must be finite and 0 or more");
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "transition: duration must be finite and 0 or more");
        TargetState = targetState;
        ExitTime = exitTime;
        Duration = duration;
        FixedDuration = fixedDuration;
        TargetOffset = targetOffset;
    }

    public string TargetState { get; }
    public float ExitTime { get; }
    public float Duration { get; }
    public bool FixedDuration { get; }
    public float TargetOffset { get; }

    internal int TargetIndex = -1;
}
