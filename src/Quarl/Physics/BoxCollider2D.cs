using System.Numerics;

namespace Quarl.Physics;

/// <summary>A rectangle collider; it turns and stretches with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units (not negative).</summary>
    [SerializedField]
    public Vector2 Size
    {
        get => _size;
        set => _size = Vector2.Max(value, Vector2.Zero);
    }

    internal override Shape2D ComputeShape()
    {
        var (center, ax, ay, sx, sy) = WorldFrame();
        // A mirrored or skewed parent still gives a rectangle: the local axes, renormalised, are its
        // edges. Under a rotated parent with unequal scale the true shape is a parallelogram; the
        // rectangle with the same edge lengths stands in for it.
        return Shape2D.Box(center, ax, ay, new Vector2(_size.X * sx * 0.5f, _size.Y * sy * 0.5f));
    }
}
