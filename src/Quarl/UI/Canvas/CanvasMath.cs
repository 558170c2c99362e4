using System.Numerics;

namespace Quarl.UI;

/// <summary>Matrices and conversions between screen pixels (y up, origin bottom-left) and canvas space.</summary>
public static class CanvasMath
{
    /// <summary>Orthographic projection of screen pixels (0..w, 0..h, y up) to clip space; depth is left flat.</summary>
    public static Matrix4x4 ScreenProjection(int screenWidth, int screenHeight) =>
        Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, 0, screenHeight, -100000f, 100000f);

    /// <summary>Where a ray meets the plane of a rectangle transform; false when it runs parallel or points away.</summary>
    public static bool RayToLocalPoint(RectTransform rect, Vector3 origin, Vector3 direction, out Vector2 local)
    {
        var m = rect.LocalToWorld;
        var planePoint = m.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        local = default;
        if (normal.LengthSquared() < 1e-12f) return false;
        normal = Vector3.Normalize(normal);
        float denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (t < 0) return false;
        var l = rect.InverseTransformPoint(origin + direction * t);
        local = new Vector2(l.X, l.Y);
        return true;
    }
}
