using System.Numerics;

namespace Quarl.Physics;

/// <summary>A collider's shape in world space for one fixed step: an oriented box or a sphere.</summary>
internal struct Shape3D
{
    public bool IsSphere;
    public Vector3 Center;
    /// <summary>Unit axes of a box (world space).</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>World-aligned bounds, for the broad phase.</summary>
    public Vector3 Min, Max;

    public static Shape3D Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var s = new Shape3D { Center = center, AxisX = ax, AxisY = ay, AxisZ = az, HalfExtents = half };
        var reach = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        s.Min = center - reach;
        s.Max = center + reach;
        return s;
    }

    public static Shape3D Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new Shape3D { IsSphere = true, Center = center, Radius = radius, Min = center - r, Max = center + r, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ };
    }

    /// <summary>Whether the two shapes share volume (touching faces do not count).</summary>
    public static bool Overlap(in Shape3D a, in Shape3D b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsSphere) return BoxSphere(b, a);
        if (b.IsSphere) return BoxSphere(a, b);
        return BoxBox(a, b);
    }

    /// <summary>Whether <paramref name="point"/> lies inside the shape.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var d = point - Center;
        if (IsSphere) return d.LengthSquared() <= Radius * Radius;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfExtents.X && MathF.Abs(Vector3.Dot(d, AxisY)) <= HalfExtents.Y
            && MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfExtents.Z;
    }

    private static bool BoxSphere(in Shape3D box, in Shape3D sphere)
    {
        var d = sphere.Center - box.Center;
        var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var nearest = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return Vector3.DistanceSquared(local, nearest) < sphere.Radius * sphere.Radius;
    }

    // Separating axes: three face normals of each box and the nine edge-pair crosses.
    private static bool BoxBox(in Shape3D a, in Shape3D b)
    {
        var d = b.Center - a.Center;
        Span<Vector3> ea = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> eb = [b.AxisX, b.AxisY, b.AxisZ];
        for (int i = 0; i < 3; i++)
        {
            if (Separates(ea[i], a, b, d)) return false;
            if (Separates(eb[i], a, b, d)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var n = Vector3.Cross(ea[i], eb[j]);
                // Parallel edges give no new axis; the face axes already covered them.
                if (n.LengthSquared() < 1e-10f) continue;
                if (Separates(n, a, b, d)) return false;
            }
        return true;
    }

    private static float Reach(in Shape3D s, Vector3 n) =>
        s.HalfExtents.X * MathF.Abs(Vector3.Dot(s.AxisX, n)) + s.HalfExtents.Y * MathF.Abs(Vector3.Dot(s.AxisY, n))
        + s.HalfExtents.Z * MathF.Abs(Vector3.Dot(s.AxisZ, n));

    private static bool Separates(Vector3 n, in Shape3D a, in Shape3D b, Vector3 d) =>
        MathF.Abs(Vector3.Dot(d, n)) >= Reach(a, n) + Reach(b, n);
}
