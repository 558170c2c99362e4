using System.Numerics;

namespace Quarl.Tweening;

public sealed partial class TweenManager
{
    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/> to <paramref name="end"/>.</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        NewValue<float, FloatOps>(NotNull(getter), setter, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        NewValue<Vector2, Vector2Ops>(NotNull(getter), setter, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        NewValue<Vector3, Vector3Ops>(NotNull(getter), setter, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        NewValue<Vector4, Vector4Ops>(NotNull(getter), setter, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        NewValue<Color, ColorOps>(NotNull(getter), setter, end, duration);

    /// <summary>Tweens a rotation along the shortest arc (spherical interpolation).</summary>
    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        NewValue<Quaternion, QuaternionOps>(NotNull(getter), setter, end, duration);

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="setter"/>;
    /// the run always starts at <paramref name="from"/>.</summary>
    public Tweener<float> Value(float from, float to, float duration, Action<float> setter) =>
        NewValue<float, FloatOps>(null, setter, to, duration).From(from);

    /// <inheritdoc cref="Value(float, float, float, Action{float})"/>
    public Tweener<Vector2> Value(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        NewValue<Vector2, Vector2Ops>(null, setter, to, duration).From(from);

    /// <inheritdoc cref="Value(float, float, float, Action{float})"/>
    public Tweener<Vector3> Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        NewValue<Vector3, Vector3Ops>(null, setter, to, duration).From(from);

    /// <inheritdoc cref="Value(float, float, float, Action{float})"/>
    public Tweener<Color> Value(Color from, Color to, float duration, Action<Color> setter) =>
        NewValue<Color, ColorOps>(null, setter, to, duration).From(from);

    /// <summary>
    /// Pushes a vector by <paramref name="punch"/> and lets it swing back to where it started over
    /// <paramref name="duration"/>: <paramref name="vibrato"/> crossings of the start, the swings to the far
    /// side scaled by <paramref name="elasticity"/> (0..1). Linear unless another ease is set.
    /// </summary>
    public Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register<Tweener<Vector3>>(new PunchTweener(this, NotNull(getter), setter, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Shakes a vector by random offsets within <paramref name="strength"/> on each axis,
    /// <paramref name="vibrato"/> jumps per second, back to where it started at the end. The offsets come
    /// from <paramref name="seed"/>, so a shake can be repeated exactly.
    /// </summary>
    public Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, bool fadeOut = true, int? seed = null) =>
        Register<Tweener<Vector3>>(new ShakeTweener(this, NotNull(getter), setter, strength, duration, vibrato, fadeOut, seed ?? Random.Shared.Next()));

    /// <summary>An empty sequence to build a timeline in.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (a sequence with a delay).</summary>
    public Sequence DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Sequence().SetDelay(delay);
        s.OnComplete(callback);
        return s;
    }

    private static Func<T> NotNull<T>(Func<T> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return getter;
    }
}
