using System.Numerics;

namespace Quarl.Physics;

/// <summary>The 2D trigger world: layer rules and point queries. Contacts are found on every fixed step.</summary>
public static class Physics2D
{
    private sealed class Space2D : TriggerSpace<Collider2D>
    {
        protected override void Refresh(Collider2D c, out Vector3 min, out Vector3 max, out bool isTrigger, out bool hasBody)
        {
            c.Shape = c.ComputeShape();
            min = new Vector3(c.Shape.Min, 0f);
            max = new Vector3(c.Shape.Max, 0f);
            // The sweep compares z as well; a flat world gives every shape the same thin slab.
            min.Z = -1f;
            max.Z = 1f;
            isTrigger = c.IsTrigger;
            c.BodyCache = c.AttachedBody;
            hasBody = c.BodyCache is not null;
        }

        protected override bool Overlap(Collider2D a, Collider2D b) => Shape2D.Overlap(a.Shape, b.Shape);

        protected override SceneObject? BodyObject(Collider2D c) => c.BodyCache is { IsDestroyed: false } b ? b.SceneObject : null;

        protected override bool IsHandler(Component c) => c is ITriggerHandler2D;

        protected override void Deliver(Component handler, Collider2D other, TriggerPhase phase) =>
            ((ITriggerHandler2D)handler).OnTrigger2D(phase, other);
    }

    private static readonly Space2D s_space = new();

    internal static TriggerSpace<Collider2D> Space
    {
        get
        {
            PhysicsStage.EnsureInstalled();
            return s_space;
        }
    }

    internal static void Step() => s_space.Step();
    internal static void Reset() => s_space.Clear();

    /// <summary>Colliders currently taking part.</summary>
    public static int ColliderCount => s_space.Count;

    /// <summary>Pairs currently in contact.</summary>
    public static int ContactCount => s_space.ContactCount;

    /// <summary>Exact shape tests the broad phase let through on the last fixed step.</summary>
    public static int LastShapeTests => s_space.LastNarrowTests;

    /// <summary>Stops (or restarts) contacts between objects on layers <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static void IgnoreLayerContacts(int a, int b, bool ignore = true) => s_space.SetLayersIgnored(a, b, ignore);

    /// <summary>Whether contacts between the two layers are ignored.</summary>
    public static bool AreLayerContactsIgnored(int a, int b) => s_space.AreLayersIgnored(a, b);

    /// <summary>The enabled colliders on layers in <paramref name="layerMask"/> whose shape holds the world point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = -1)
    {
        var hits = new List<Collider2D>();
        foreach (var c in s_space.Registered)
            if (!c.IsDestroyed && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.OverlapPoint(point)) hits.Add(c);
        return hits.ToArray();
    }

    /// <summary>The first enabled collider holding the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        foreach (var c in s_space.Registered)
            if (!c.IsDestroyed && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.OverlapPoint(point)) return c;
        return null;
    }
}
