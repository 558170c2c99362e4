/*
 * Provides clamping, interpolation and wrapping of scalars, and turns Euler angles in degrees into
 * quaternions and back. The functions keep no state, and the larger ones build on the clamps and
 * on Repeat. Angles are degrees at the public surface and radians inside.
 */
using System.Numerics;

namespace Quarl;

/// <summary>Scalar and vector helpers the engine and the client share.</summary>
public static class QMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// The lower bound is tested first and a reversed range does not throw. NaN fails both tests
    /// and is returned.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The equality test avoids a division by zero. A falling range works too: a = 10, b = 0, v =
    /// 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance grows with the larger value, about 0.001 at 1000. Near zero only the tiny
    /// floor is left, so 0 and 1e-7 are not approximately equal.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
    /// <summary>
    /// Floor rounds down, so negatives wrap upwards: t = -1 with length 5 gives 4. The clamp
    /// catches rounding at the edges; length must be positive.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length)
    {
        // One full swing is twice the length: with length 3, t = 4 is one past the turn and gives
        // 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }
    /// <summary>
    /// Returns the target itself once it is within maxDelta, so repeated calls arrive without
    /// overshooting.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Quaternion from Euler angles in degrees, applied Z, then X, then Y (roll, pitch, yaw).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (0..360) of a rotation made by <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation order Z, X, Y: the pitch comes from the matrix term m32 (sin of x).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near 90 degrees of pitch, yaw and roll turn about the same axis and cannot be told
        // apart, so roll is set to 0 and yaw carries both. It also keeps Asin from a value rounded
        // past 1.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(WrapDegrees(x * Rad2Deg), WrapDegrees(y * Rad2Deg), WrapDegrees(z * Rad2Deg));
    }

    private static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d < 0f) d += 360f;
        // A tiny negative angle can round to 360 in the addition above; returning 0 keeps the
        // result below 360.
        return d >= 359.9999f ? 0f : d;
    }
}
