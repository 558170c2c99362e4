using System.Runtime.CompilerServices;

namespace Quarl.Physics;

/// <summary>Registers the collider and body types under their class names, so scene and template files can name them.</summary>
public static class PhysicsComponentTypes
{
    // Files may place trigger zones before any physics code has run.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers every collider and body type (harmless to call again).</summary>
    public static void Register()
    {
        ComponentRegistry.Register<BoxCollider2D>();
        ComponentRegistry.Register<CircleCollider2D>();
        ComponentRegistry.Register<KinematicBody2D>();
        ComponentRegistry.Register<BoxCollider3D>();
        ComponentRegistry.Register<SphereCollider3D>();
        ComponentRegistry.Register<KinematicBody3D>();
    }
}
