using System.Numerics;

namespace Quarl.Physics;

/// <summary>
/// A flat shape in the x-y plane of its object's world transform (rotation and scale included) that
/// takes part in trigger contacts while enabled and active. Contacts are checked on every fixed step;
/// components of both objects that implement <see cref="ITriggerHandler2D"/> hear of them, and so do those of a
/// body's object when the collider sits below its body.
/// </summary>
public abstract class Collider2D : Component
{
    internal Shape2D Shape;
    internal KinematicBody2D? BodyCache;

    /// <summary>Whether this collider is a trigger: it reports contacts instead of blocking.</summary>
    [SerializedField] public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [SerializedField] public Vector2 Offset { get; set; }

    /// <summary>The world-aligned box around the shape, from the current transform.</summary>
    public Rect Bounds
    {
        get
        {
            var s = ComputeShape();
            return Rect.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>Whether the world point lies inside the shape (from the current transform).</summary>
    public bool OverlapPoint(Vector2 point) => ComputeShape().Contains(point);

    /// <summary>Whether this shape and <paramref name="other"/> overlap now (ignores triggers, bodies and layers).</summary>
    public bool Overlaps(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Shape2D.Overlap(ComputeShape(), other.ComputeShape());
    }

    /// <summary>The body this collider moves with: one on its object or the nearest above it, when enabled.</summary>
    public KinematicBody2D? AttachedBody
    {
        get
        {
            var body = SceneObject.GetComponentInParent<KinematicBody2D>();
            return body is not null && body.IsActiveAndEnabled ? body : null;
        }
    }

    internal abstract Shape2D ComputeShape();

    protected override void OnEnable() => Physics2D.Space.Register(this);

    protected override void OnDisable() => Physics2D.Space.Unregister(this);

    /// <summary>The world centre and the world lengths of the local x and y unit axes.</summary>
    private protected (Vector2 Center, Vector2 AxisX, Vector2 AxisY, float ScaleX, float ScaleY) WorldFrame()
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(new Vector3(Offset, 0f), m);
        var vx = Vector3.TransformNormal(Vector3.UnitX, m);
        var vy = Vector3.TransformNormal(Vector3.UnitY, m);
        var x2 = new Vector2(vx.X, vx.Y);
        var y2 = new Vector2(vy.X, vy.Y);
        float sx = x2.Length(), sy = y2.Length();
        return (new Vector2(c.X, c.Y), sx > 0 ? x2 / sx : Vector2.UnitX, sy > 0 ? y2 / sy : Vector2.UnitY, sx, sy);
    }
}
