using Quarl.Animation;

namespace Quarl.Tweening;

/// <summary>Fluent settings and callbacks for tweens; each returns the tween it was called on.</summary>
/// <remarks>Each callback kind holds one callback: setting it again replaces the one before. Settings
/// of a tween nested in a sequence must be made before it is added.</remarks>
public static class TweenSettings
{
    /// <summary>Eases the run's progress; <see cref="Ease.Default"/> takes the manager's default.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (ease == Ease.Curve) throw new ArgumentException("tween: give the curve itself with SetEase(curve)", nameof(ease));
        tween._ease = ease == Ease.Default ? tween.Manager.DefaultEase : ease;
        tween._easeCurve = null;
        return tween;
    }

    /// <summary>Eases the run's progress through <paramref name="curve"/>, read at times 0..1.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween._ease = Ease.Curve;
        tween._easeCurve = curve;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the run begins.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "tween: a delay must be finite and 0 or more");
        NotNestedYet(tween, "delay");
        tween._delay = seconds;
        return tween;
    }

    /// <summary>Runs <paramref name="loops"/> times (-1 for ever; 0 counts as 1) in <paramref name="mode"/>.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "tween: loops must be -1 (for ever) or more");
        NotNestedYet(tween, "loops");
        tween._loops = loops == 0 ? 1 : loops;
        tween._loopMode = mode;
        return tween;
    }

    /// <summary>Files the tween under <paramref name="target"/> for the manager's by-target operations.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Whether the tween kills itself when it completes.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween._autoKill = autoKill;
        return tween;
    }

    /// <summary>Follows unscaled time (real time, not slowed or paused by the game's time scale).</summary>
    public static T UseUnscaledTime<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween._unscaled = unscaled;
        return tween;
    }

    /// <summary>Plays at <paramref name="speed"/> times real time.</summary>
    public static T SetSpeed<T>(this T tween, float speed) where T : Tween
    {
        if (!(speed >= 0f) || float.IsInfinity(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "tween: speed must be finite and 0 or more");
        tween._speed = speed;
        return tween;
    }

    /// <summary>Called when the run begins (after the delay), and again after a restart.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween { if (tween.IsActive) tween._onStart = callback; return tween; }

    /// <summary>Called after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween { if (tween.IsActive) tween._onUpdate = callback; return tween; }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween { if (tween.IsActive) tween._onStepComplete = callback; return tween; }

    /// <summary>Called when the run reaches its end.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween { if (tween.IsActive) tween._onComplete = callback; return tween; }

    /// <summary>Called once when the tween dies (killed, or completed with auto-kill).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween { if (tween.IsActive) tween._onKill = callback; return tween; }

    private static void NotNestedYet(Tween tween, string setting)
    {
        if (tween.Owner is not null)
            throw new InvalidOperationException($"tween: the {setting} of a tween inside a sequence cannot change");
    }
}
