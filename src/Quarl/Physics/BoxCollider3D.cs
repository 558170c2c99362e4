using System.Numerics;

namespace Quarl.Physics;

/// <summary>A box collider; it turns and stretches with its object.</summary>
public sealed class BoxCollider3D : Collider3D
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local units (not negative).</summary>
    [SerializedField]
    public Vector3 Size
    {
        get => _size;
        set => _size = Vector3.Max(value, Vector3.Zero);
    }

    internal override Shape3D ComputeShape()
    {
        var (center, x, y, z, scale) = WorldFrame();
        // Under a rotated parent with unequal scale the true shape is sheared; the box with the same
        // edge directions and lengths stands in for it.
        return Shape3D.Box(center, x, y, z, _size * scale * 0.5f);
    }
}
