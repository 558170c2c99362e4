using System.Numerics;

namespace Quarl.Physics;

/// <summary>A collider's shape in world space for one fixed step: an oriented box or a circle.</summary>
internal struct Shape2D
{
    public bool IsCircle;
    public Vector2 Center;
    /// <summary>Unit axes of a box (world space).</summary>
    public Vector2 AxisX, AxisY;
    /// <summary>Half the box's size along its axes.</summary>
    public Vector2 HalfExtents;
    public float Radius;
    /// <summary>World-aligned bounds, for the broad phase.</summary>
    public Vector2 Min, Max;

    public static Shape2D Box(Vector2 center, Vector2 axisX, Vector2 axisY, Vector2 half)
    {
        var s = new Shape2D { Center = center, AxisX = axisX, AxisY = axisY, HalfExtents = half };
        var reach = new Vector2(
            MathF.Abs(axisX.X) * half.X + MathF.Abs(axisY.X) * half.Y,
            MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisY.Y) * half.Y);
        s.Min = center - reach;
        s.Max = center + reach;
        return s;
    }

    public static Shape2D Circle(Vector2 center, float radius)
    {
        var r = new Vector2(radius);
        return new Shape2D { IsCircle = true, Center = center, Radius = radius, Min = center - r, Max = center + r, AxisX = Vector2.UnitX, AxisY = Vector2.UnitY };
    }

    /// <summary>Whether the two shapes share area (touching edges do not count).</summary>
    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle) return BoxCircle(b, a);
        if (b.IsCircle) return BoxCircle(a, b);
        return BoxBox(a, b);
    }

    /// <summary>Whether <paramref name="point"/> lies inside the shape.</summary>
    public readonly bool Contains(Vector2 point)
    {
        var d = point - Center;
        if (IsCircle) return d.LengthSquared() <= Radius * Radius;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= HalfExtents.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= HalfExtents.Y;
    }

    private static bool BoxCircle(in Shape2D box, in Shape2D circle)
    {
        var d = circle.Center - box.Center;
        var local = new Vector2(Vector2.Dot(d, box.AxisX), Vector2.Dot(d, box.AxisY));
        var nearest = Vector2.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return Vector2.DistanceSquared(local, nearest) < circle.Radius * circle.Radius;
    }

    // Separating axes: for two rectangles the four edge normals decide.
    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        var d = b.Center - a.Center;
        return !Separates(a.AxisX, a, b, d) && !Separates(a.AxisY, a, b, d)
            && !Separates(b.AxisX, a, b, d) && !Separates(b.AxisY, a, b, d);
    }

    private static bool Separates(Vector2 n, in Shape2D a, in Shape2D b, Vector2 d)
    {
        float ra = a.HalfExtents.X * MathF.Abs(Vector2.Dot(a.AxisX, n)) + a.HalfExtents.Y * MathF.Abs(Vector2.Dot(a.AxisY, n));
        float rb = b.HalfExtents.X * MathF.Abs(Vector2.Dot(b.AxisX, n)) + b.HalfExtents.Y * MathF.Abs(Vector2.Dot(b.AxisY, n));
        return MathF.Abs(Vector2.Dot(d, n)) >= ra + rb;
    }
}
