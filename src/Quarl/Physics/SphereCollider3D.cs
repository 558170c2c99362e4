namespace Quarl.Physics;

/// <summary>A sphere collider; its radius grows with the largest of the object's scales.</summary>
public sealed class SphereCollider3D : Collider3D
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (not negative).</summary>
    [SerializedField]
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    internal override Shape3D ComputeShape()
    {
        var (center, _, _, _, scale) = WorldFrame();
        return Shape3D.Sphere(center, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
