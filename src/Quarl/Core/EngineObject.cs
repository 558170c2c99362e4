namespace Quarl;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object compares equal to null through <c>==</c> (use <see cref="IsAlive"/> when the
/// static type is not known; <c>is null</c> and <c>?.</c> only see real nulls).
/// </summary>
public abstract partial class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string? name = null)
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
        Name = name ?? string.Empty;
    }

    /// <summary>Unique, positive, increasing in creation order; never reused in a process.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; }

    /// <summary>True once the object has been destroyed (immediately or at the end of its frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when <paramref name="obj"/> is a live engine object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Whether an arbitrary value is an engine object that has been destroyed (the "nil-like" test).</summary>
    public static bool IsDestroyedObject(object? value) => value is EngineObject eo && eo.IsDestroyed;

    /// <summary>Marks the object destroyed and lets the subclass free what it holds. Runs once.</summary>
    protected internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnMarkedDestroyed();
    }

    /// <summary>Called once when the object becomes destroyed.</summary>
    protected virtual void OnMarkedDestroyed() { }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (a is null) return b is null || b.IsDestroyed;
        if (b is null) return a.IsDestroyed;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";
}
