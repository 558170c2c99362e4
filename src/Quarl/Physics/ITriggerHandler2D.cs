namespace Quarl.Physics;

/// <summary>Implemented by components that want to hear of 2D trigger contacts on their object.</summary>
public interface ITriggerHandler2D
{
    /// <summary>A contact between a collider of this object and <paramref name="other"/> began, goes on or ended.</summary>
    void OnTrigger2D(TriggerPhase phase, Collider2D other);
}
