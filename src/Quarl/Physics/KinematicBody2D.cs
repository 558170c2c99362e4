namespace Quarl.Physics;

/// <summary>
/// Marks an object whose colliders (its own and those below it) move under script control. Trigger
/// contacts are only reported for pairs where at least one side has an enabled body, so scenery that
/// never moves (touch areas, static zones) costs nothing among itself.
/// </summary>
public sealed class KinematicBody2D : Component
{
}
