using System.Numerics;

namespace Quarl.Physics;

/// <summary>
/// A solid shape placed by its object's world transform (rotation and scale included) that takes part
/// in trigger contacts while enabled and active. Contacts are checked on every fixed step; components
/// of both objects that implement <see cref="ITriggerHandler3D"/> hear of them, and so do those of a
/// body's object when the collider sits below its body. 2D and 3D colliders
/// never meet.
/// </summary>
public abstract class Collider3D : Component
{
    internal Shape3D Shape;
    internal KinematicBody3D? BodyCache;

    /// <summary>Whether this collider is a trigger: it reports contacts instead of blocking.</summary>
    [SerializedField] public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [SerializedField] public Vector3 Center { get; set; }

    /// <summary>The world-aligned box around the shape (minimum and maximum corners), from the current transform.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var s = ComputeShape();
            return (s.Min, s.Max);
        }
    }

    /// <summary>Whether the world point lies inside the shape (from the current transform).</summary>
    public bool ContainsPoint(Vector3 point) => ComputeShape().Contains(point);

    /// <summary>Whether this shape and <paramref name="other"/> overlap now (ignores triggers, bodies and layers).</summary>
    public bool Overlaps(Collider3D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Shape3D.Overlap(ComputeShape(), other.ComputeShape());
    }

    /// <summary>The body this collider moves with: one on its object or the nearest above it, when enabled.</summary>
    public KinematicBody3D? AttachedBody
    {
        get
        {
            var body = SceneObject.GetComponentInParent<KinematicBody3D>();
            return body is not null && body.IsActiveAndEnabled ? body : null;
        }
    }

    internal abstract Shape3D ComputeShape();

    protected override void OnEnable() => Physics3D.Space.Register(this);

    protected override void OnDisable() => Physics3D.Space.Unregister(this);

    /// <summary>The world centre, the unit world directions of the local axes and their world lengths.</summary>
    private protected (Vector3 Center, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Scale) WorldFrame()
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(Center, m);
        var vx = Vector3.TransformNormal(Vector3.UnitX, m);
        var vy = Vector3.TransformNormal(Vector3.UnitY, m);
        var vz = Vector3.TransformNormal(Vector3.UnitZ, m);
        float sx = vx.Length(), sy = vy.Length(), sz = vz.Length();
        return (c, sx > 0 ? vx / sx : Vector3.UnitX, sy > 0 ? vy / sy : Vector3.UnitY, sz > 0 ? vz / sz : Vector3.UnitZ, new Vector3(sx, sy, sz));
    }
}
