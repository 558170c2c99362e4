using System.Numerics;

namespace Quarl.Tweening;

/// <summary>The arithmetic a value tween needs for one value type.</summary>
internal interface ITweenValueOps<T>
{
    /// <summary>The value at eased fraction <paramref name="eased"/>, <paramref name="loop"/> whole changes further on.</summary>
    static abstract T At(in T start, in T end, float eased, int loop);
}

internal struct FloatOps : ITweenValueOps<float>
{
    public static float At(in float start, in float end, float eased, int loop) => start + (end - start) * (eased + loop);
}

internal struct Vector2Ops : ITweenValueOps<Vector2>
{
    public static Vector2 At(in Vector2 start, in Vector2 end, float eased, int loop) => start + (end - start) * (eased + loop);
}

internal struct Vector3Ops : ITweenValueOps<Vector3>
{
    public static Vector3 At(in Vector3 start, in Vector3 end, float eased, int loop) => start + (end - start) * (eased + loop);
}

internal struct Vector4Ops : ITweenValueOps<Vector4>
{
    public static Vector4 At(in Vector4 start, in Vector4 end, float eased, int loop) => start + (end - start) * (eased + loop);
}

internal struct ColorOps : ITweenValueOps<Color>
{
    public static Color At(in Color start, in Color end, float eased, int loop) => start + (end - start) * (eased + loop);
}

internal struct QuaternionOps : ITweenValueOps<Quaternion>
{
    public static Quaternion At(in Quaternion start, in Quaternion end, float eased, int loop)
    {
        var q = Quaternion.Slerp(start, end, eased);
        if (loop <= 0) return q;
        // Each further loop turns once more by the rotation that takes the start to the end.
        var step = end * Quaternion.Inverse(start);
        for (int i = 0; i < loop; i++) q = step * q;
        return Quaternion.Normalize(q);
    }
}

internal sealed class ValueTweener<T, TOps> : Tweener<T> where TOps : struct, ITweenValueOps<T>
{
    public ValueTweener(TweenManager manager, Func<T>? getter, Action<T> setter, T end, float duration)
        : base(manager, getter, setter, end, duration) { }

    private protected override T ValueAt(float eased, int loop) => TOps.At(in _start, in _end, eased, loop);
}
