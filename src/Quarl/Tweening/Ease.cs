namespace Quarl.Tweening;

/// <summary>
/// The shape of a tween's progress over its duration. Each family comes in three forms: In (slow start),
/// Out (slow end) and InOut (slow at both ends).
/// </summary>
public enum Ease
{
    /// <summary>Use the manager's <see cref="TweenManager.DefaultEase"/> when the tween is created.</summary>
    Default = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Progress read from an <see cref="Animation.AnimationCurve"/> (set with <c>SetEase(curve)</c>).</summary>
    Curve,
}
