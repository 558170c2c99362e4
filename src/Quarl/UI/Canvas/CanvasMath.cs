using System.Numerics;

namespace Quarl.UI;

/// <summary>Matrices and conversions between screen pixels (y up, origin bottom-left) and canvas space.</summary>
public static class CanvasMath
{
    /// <summary>
    /// The view of a camera: world to view space. The camera looks down its local +z with x to the right;
    /// view space looks down -z (what the projections expect), so z is mirrored on the way.
    /// </summary>
    public static Matrix4x4 ViewOf(ICanvasCamera camera)
    {
        var t = camera.Transform;
        var world = Matrix4x4.CreateFromQuaternion(t.Rotation);
        world.Translation = t.Position;
        if (!Matrix4x4.Invert(world, out var inv)) inv = Matrix4x4.Identity;
        return inv * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>The camera's projection for a screen of the given size.</summary>
    public static Matrix4x4 ProjectionOf(ICanvasCamera camera, int screenWidth, int screenHeight)
    {
        float aspect = screenHeight > 0 ? screenWidth / (float)screenHeight : 1f;
        float near = MathF.Max(camera.NearClip, 0.001f), far = MathF.Max(camera.FarClip, near + 0.001f);
        if (camera.Orthographic)
        {
            float h = camera.OrthographicHalfHeight * 2;
            return Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
        }
        return Matrix4x4.CreatePerspectiveFieldOfView(QMath.Deg2Rad * Math.Clamp(camera.FieldOfView, 0.01f, 179f), aspect, near, far);
    }

    /// <summary>Orthographic projection of screen pixels (0..w, 0..h, y up) to clip space.</summary>
    public static Matrix4x4 ScreenProjection(int screenWidth, int screenHeight) =>
        Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, 0, screenHeight, -100000f, 100000f);

    /// <summary>
    /// The world-space ray under a screen point for a camera (origin on the near plane). Used to find the
    /// point of a camera-space canvas under the pointer.
    /// </summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(ICanvasCamera camera, Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        var vp = ViewOf(camera) * ProjectionOf(camera, screenWidth, screenHeight);
        if (!Matrix4x4.Invert(vp, out var inv)) return (camera.Transform.Position, camera.Transform.TransformDirection(Vector3.UnitZ));
        float nx = screenPoint.X / screenWidth * 2 - 1, ny = screenPoint.Y / screenHeight * 2 - 1;
        var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    /// <summary>Where a ray meets the plane of a rectangle transform; false when it runs parallel or points away.</summary>
    public static bool RayToLocalPoint(RectTransform rect, Vector3 origin, Vector3 direction, out Vector2 local)
    {
        var m = rect.LocalToWorld;
        var planePoint = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float denom = Vector3.Dot(normal, direction);
        local = default;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (t < 0) return false;
        var hit = origin + direction * t;
        var l = rect.InverseTransformPoint(hit);
        local = new Vector2(l.X, l.Y);
        return true;
    }
}
