namespace Quarl.Animation;

/// <summary>A running cross-fade of a layer; all zero when the layer is not in a transition.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(string source, string target, float duration, bool fixedDuration, float normalizedTime)
    {
        SourceName = source;
        TargetName = target;
        Duration = duration;
        DurationIsFixed = fixedDuration;
        NormalizedTime = normalizedTime;
    }

    public string? SourceName { get; }
    public string? TargetName { get; }

    /// <summary>Length of the fade: seconds when <see cref="DurationIsFixed"/>, else a fraction of the source's length.</summary>
    public float Duration { get; }

    public bool DurationIsFixed { get; }

    /// <summary>Progress of the fade, 0..1.</summary>
    public float NormalizedTime { get; }

    /// <summary>Whether this is the fade from <paramref name="source"/> to <paramref name="target"/>.</summary>
    public bool IsName(string source, string target) => SourceName == source && TargetName == target;
}
