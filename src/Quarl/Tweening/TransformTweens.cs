using System.Numerics;

namespace Quarl.Tweening;

/// <summary>
/// Tweens of a transform on <see cref="TweenManager.Main"/>, filed under the transform (so
/// <c>TweenManager.Main.Kill(transform)</c> stops them; they also die with it).
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        TweenManager.Main.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> MoveLocalTo(this Transform t, Vector3 end, float duration) =>
        TweenManager.Main.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>Moves only the local X coordinate to <paramref name="end"/>.</summary>
    public static Tweener<float> MoveLocalXTo(this Transform t, float end, float duration) =>
        TweenManager.Main.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration).SetTarget(t);

    /// <summary>Moves only the local Y coordinate (the height) to <paramref name="end"/>.</summary>
    public static Tweener<float> MoveLocalYTo(this Transform t, float end, float duration) =>
        TweenManager.Main.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Scales (local scale) to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        TweenManager.Main.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Scales uniformly to <paramref name="end"/> on every axis.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => ScaleTo(t, new Vector3(end), duration);

    /// <summary>Turns the world rotation to <paramref name="end"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform t, Quaternion end, float duration) =>
        TweenManager.Main.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endDegrees"/>.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform t, Vector3 endDegrees, float duration) => RotateTo(t, QMath.Euler(endDegrees), duration);

    /// <summary>Turns the local rotation to <paramref name="end"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> RotateLocalTo(this Transform t, Quaternion end, float duration) =>
        TweenManager.Main.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    /// <summary>Punches the local position by <paramref name="punch"/> (see <see cref="TweenManager.Punch"/>).</summary>
    public static Tweener<Vector3> PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        TweenManager.Main.Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local scale by <paramref name="punch"/>.</summary>
    public static Tweener<Vector3> PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        TweenManager.Main.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local Euler angles by <paramref name="punchDegrees"/>.</summary>
    public static Tweener<Vector3> PunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        TweenManager.Main.Punch(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, punchDegrees, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Shakes the local position within <paramref name="strength"/> (see <see cref="TweenManager.Shake"/>).</summary>
    public static Tweener<Vector3> ShakePosition(this Transform t, Vector3 strength, float duration, int vibrato = 10, bool fadeOut = true, int? seed = null) =>
        TweenManager.Main.Shake(() => t.LocalPosition, v => t.LocalPosition = v, strength, duration, vibrato, fadeOut, seed).SetTarget(t);

    /// <summary>Shakes the local scale within <paramref name="strength"/>.</summary>
    public static Tweener<Vector3> ShakeScale(this Transform t, Vector3 strength, float duration, int vibrato = 10, bool fadeOut = true, int? seed = null) =>
        TweenManager.Main.Shake(() => t.LocalScale, v => t.LocalScale = v, strength, duration, vibrato, fadeOut, seed).SetTarget(t);
}
