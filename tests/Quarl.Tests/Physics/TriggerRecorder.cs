using Quarl.Physics;

namespace Quarl.Tests.Physics;

/// <summary>Writes every trigger callback of its object into a shared log as "self:Phase:other".</summary>
public sealed class TriggerRecorder : Component, ITriggerHandler2D, ITriggerHandler3D
{
    public List<string>? Log;

    public void OnTrigger2D(TriggerPhase phase, Collider2D other) => Log?.Add($"{Name}:{phase}:{NameOf(other)}");

    public void OnTrigger3D(TriggerPhase phase, Collider3D other) => Log?.Add($"{Name}:{phase}3D:{NameOf(other)}");

    // A destroyed collider reads as null but keeps its object's name for the record.
    private static string NameOf(Component other) => other.IsDestroyed ? $"({other.SceneObject.Name})" : other.Name;
}
