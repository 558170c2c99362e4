using System.Numerics;

namespace Quarl.Physics;

/// <summary>The 3D trigger world: layer rules and point queries. Contacts are found on every fixed step.</summary>
public static class Physics3D
{
    private sealed class Space3D : TriggerSpace<Collider3D>
    {
        protected override void Refresh(Collider3D c, out Vector3 min, out Vector3 max, out bool isTrigger, out bool hasBody)
        {
            c.Shape = c.ComputeShape();
            min = c.Shape.Min;
            max = c.Shape.Max;
            isTrigger = c.IsTrigger;
            c.BodyCache = c.AttachedBody;
            hasBody = c.BodyCache is not null;
        }

        protected override bool Overlap(Collider3D a, Collider3D b) => Shape3D.Overlap(a.Shape, b.Shape);

        protected override SceneObject? BodyObject(Collider3D c) => c.BodyCache is { IsDestroyed: false } b ? b.SceneObject : null;

        protected override bool IsHandler(Component c) => c is ITriggerHandler3D;

        protected override void Deliver(Component handler, Collider3D other, TriggerPhase phase) =>
            ((ITriggerHandler3D)handler).OnTrigger3D(phase, other);
    }

    private static readonly Space3D s_space = new();

    internal static TriggerSpace<Collider3D> Space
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
    public static Collider3D[] OverlapPointAll(Vector3 point, int layerMask = -1)
    {
        var hits = new List<Collider3D>();
        foreach (var c in s_space.Registered)
            if (!c.IsDestroyed && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.ContainsPoint(point)) hits.Add(c);
        return hits.ToArray();
    }
}
