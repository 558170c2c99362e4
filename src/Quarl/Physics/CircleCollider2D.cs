namespace Quarl.Physics;

/// <summary>A circle collider; its radius grows with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (not negative).</summary>
    [SerializedField]
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    internal override Shape2D ComputeShape()
    {
        var (center, _, _, sx, sy) = WorldFrame();
        return Shape2D.Circle(center, _radius * MathF.Max(sx, sy));
    }
}
