using System.Numerics;

namespace Quarl;

public sealed partial class Camera
{
    /// <summary>Camera space to world space: the transform's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World space to camera space (x right, y up, z forward), the view matrix draws use.</summary>
    public Matrix4x4 WorldToCamera => Matrix4x4.Invert(CameraToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Camera space to clip space (x, y and z in -1..1 after the divide by w; z -1 on the near plane).</summary>
    public Matrix4x4 Projection => _orthographic
        ? OrthographicProjection(_orthographicSize, Aspect, _nearClip, _farClip)
        : PerspectiveProjection(_fieldOfView, Aspect, _nearClip, _farClip);

    /// <summary>An orthographic projection for a camera space looking along +z.</summary>
    public static Matrix4x4 OrthographicProjection(float size, float aspect, float near, float far)
    {
        float halfW = MathF.Max(size * aspect, 1e-6f), halfH = MathF.Max(size, 1e-6f), depth = MathF.Max(far - near, 1e-6f);
        return new Matrix4x4(
            1f / halfW, 0, 0, 0,
            0, 1f / halfH, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>A perspective projection for a camera space looking along +z (w becomes the depth).</summary>
    public static Matrix4x4 PerspectiveProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f), depth = MathF.Max(far - near, 1e-6f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    /// <summary>A world point in viewport coordinates: x, y 0..1 across the viewport, z its depth in world units in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCamera);
        var clip = Vector4.Transform(new Vector4(cam, 1f), Projection);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cam.Z);
    }

    /// <summary>The world point at viewport coordinates (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 cam;
        if (_orthographic) cam = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, viewport.Z);
        else
        {
            float t = MathF.Tan(_fieldOfView * MathF.PI / 360f);
            cam = new Vector3(nx * t * Aspect * viewport.Z, ny * t * viewport.Z, viewport.Z);
        }
        return Vector3.Transform(cam, CameraToWorld);
    }

    /// <summary>Viewport coordinates to pixels of the target (from its bottom-left); z is kept.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>Pixels of the target (from its bottom-left) to viewport coordinates; z is kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>A world point in target pixels (from the bottom-left); z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a target pixel position at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through viewport coordinates (x, y).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport, _nearClip));
        var direction = _orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    /// <summary>
    /// The pointer in the screen coordinates cameras use (pixels from the bottom-left); the input system
    /// reports window pixels from the top-left.
    /// </summary>
    public static Vector2 PointerScreenPosition => WindowToScreenPoint(Input.PointerPosition);

    /// <summary>Window pixels from the top-left (input coordinates) to screen pixels from the bottom-left.</summary>
    public static Vector2 WindowToScreenPoint(Vector2 window)
    {
        float height = RenderSystem.Device?.ScreenHeight ?? Engine.Backend?.ScreenHeight ?? 0;
        return new Vector2(window.X, height - window.Y);
    }

    /// <summary>The ray from the near plane through a target pixel position.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }
}
