using System.Collections.Concurrent;
using System.Reflection;

namespace Quarl;

/// <summary>
/// What the engine knows about one component type, worked out once: which lifecycle methods it
/// overrides (only those are called) and a compiled constructor.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public readonly Type Type;
    public readonly bool HasAwake, HasOnEnable, HasStart, HasUpdate, HasLateUpdate, HasFixedUpdate,
        HasOnDisable, HasOnDestroy, HasParentChanged, HasChildrenChanged, HasAppPaused, HasAppFocus, HasAppQuitting;
    private readonly Func<Component> _create;

    /// <summary>Whether the type has a Start or a per-frame method (so it joins the start queue).</summary>
    public readonly bool NeedsFrames;

    /// <summary>Copies the saved fields onto another instance (compiled on first clone).</summary>
    public Action<Component, Component, CloneContext>? Cloner;

    /// <summary>The transform's info, looked up once (every object has one).</summary>
    public static readonly ComponentTypeInfo TransformInfo = Get(typeof(Transform));

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasAwake = Overrides(type, "Awake");
        HasOnEnable = Overrides(type, "OnEnable");
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasOnDisable = Overrides(type, "OnDisable");
        HasOnDestroy = Overrides(type, "OnDestroy");
        HasParentChanged = Overrides(type, "OnTransformParentChanged");
        HasChildrenChanged = Overrides(type, "OnTransformChildrenChanged");
        HasAppPaused = Overrides(type, "OnAppPaused", typeof(bool));
        HasAppFocus = Overrides(type, "OnAppFocusChanged", typeof(bool));
        HasAppQuitting = Overrides(type, "OnAppQuitting");
        NeedsFrames = HasStart || HasUpdate || HasLateUpdate || HasFixedUpdate;
        _ = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"component type {type.FullName} has no parameterless constructor");
        // The runtime's activator calls the constructor's own (ahead-compiled) code through a cached pointer. A
        // constructor compiled from an expression cost a fully optimised JIT compile, 1-2 ms, per type on its first
        // use: some twenty of them before the game's first frame was done.
        _create = () =>
        {
            try { return (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                // A constructor's own exception, as a direct call would have thrown it.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
                throw;
            }
        };
    }

    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>Creates an instance owned by <paramref name="owner"/> (the constructor reads it).</summary>
    public Component Create(SceneObject owner)
    {
        var previous = Component.s_constructingOwner;
        Component.s_constructingOwner = owner;
        try { return _create(); }
        finally { Component.s_constructingOwner = previous; }
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // Looked up by exact signature: a component may well have its own Update(int) beside the override.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                return true;
        }
        return false;
    }
}
