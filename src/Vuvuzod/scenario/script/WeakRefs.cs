namespace Vuvuzod.Scenario.Script;

/// <summary>An object of the scenario tree that references up and across the tree point at.</summary>
internal interface IWeaklyHeld<T> where T : class
{
    /// <summary>The one weak reference to this object, shared by everything that points at it.</summary>
    WeakReference<T> WeakSelf { get; }
}

// References up and across the scenario tree never keep their target alive. Every holder of such a
// reference shares its target's own weak reference instead of keeping one of its own: pointing a
// holder somewhere is then a field write, and setting what is set already compares two fields, where
// a reference per holder was an object and a handle to load (at 10,000 scripts, from memory, several
// times a section on every validation), and a finalizable object per holder besides.
internal static class WeakRefs
{
    public static T? Get<T>(WeakReference<T>? w) where T : class => w is not null && w.TryGetTarget(out var t) ? t : null;

    public static void Set<T>(ref WeakReference<T>? slot, T? target) where T : class, IWeaklyHeld<T>
    {
        var to = target?.WeakSelf;
        // Most of what a validation sets is what the last one set: the holder's line is left clean.
        if (!ReferenceEquals(slot, to)) slot = to;
    }

    /// <summary>The weak reference of <paramref name="self"/>, made on first use (two made at once both serve).</summary>
    public static WeakReference<T> Self<T>(ref WeakReference<T>? field, T self) where T : class => field ??= new WeakReference<T>(self);
}
