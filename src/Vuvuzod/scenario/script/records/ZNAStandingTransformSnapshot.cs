using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>The initial local placement of a standing's inner container.</summary>
public sealed class ZNAStandingTransformSnapshot : ICloneable
{
    /// <summary>The zoomed placement of the zoom enter and exit styles; read at every run, replaceable.</summary>
    public static ZNAStandingTransformSnapshot ZOOMED_IN = new()
    {
        position = new Vector3(0f, -1.3f, 0f),
        scale = new Vector3(1.2f, 1.2f, 1f),
    };

    public Vector3 position = Vector3.Zero;
    public Vector3 scale = Vector3.One;

    public static ZNAStandingTransformSnapshot GetZoomedInSnapshot() => ZOOMED_IN.Clone();

    /// <summary>Places <paramref name="t"/> locally; a missing or destroyed node is ignored.</summary>
    public void ApplyTo(Transform? t)
    {
        if (!EngineObject.IsAlive(t)) return;
        t!.LocalPosition = position;
        t.LocalScale = scale;
    }

    public ZNAStandingTransformSnapshot Clone() => new() { position = position, scale = scale };
    object ICloneable.Clone() => Clone();

    public override bool Equals(object? obj)
    {
        if (obj is not ZNAStandingTransformSnapshot other) return false;
        if (ReferenceEquals(this, other)) return true;
        return Vector3.DistanceSquared(position, other.position) < 1e-10f
            && Vector3.DistanceSquared(scale, other.scale) < 1e-10f;
    }

    public override int GetHashCode() => HashCode.Combine(position, scale);
}
