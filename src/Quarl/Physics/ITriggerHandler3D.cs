namespace Quarl.Physics;

/// <summary>Implemented by components that want to hear of 3D trigger contacts on their object.</summary>
public interface ITriggerHandler3D
{
    /// <summary>A contact between a collider of this object and <paramref name="other"/> began, goes on or ended.</summary>
    void OnTrigger3D(TriggerPhase phase, Collider3D other);
}
