namespace Vuvuzod.Scenario.Script;

// References up and across the scenario tree never keep their target alive.
internal static class WeakRefs
{
    public static T? Get<T>(WeakReference<T>? w) where T : class => w is not null && w.TryGetTarget(out var t) ? t : null;

    /// <summary>
    /// Points <paramref name="slot"/> at <paramref name="target"/>, reusing the reference it already
    /// holds: every validation and link sets these again, and a new weak reference each time is a
    /// finalizable object each time (at 10,000 scripts that makes every collection a gen-1 one).
    /// A reference that already points there is only read: most of what a validation sets is what the
    /// last one set, and reading a handle is cheaper than writing one.
    /// </summary>
    public static void Set<T>(ref WeakReference<T>? slot, T? target) where T : class
    {
        if (slot is not null)
        {
            slot.TryGetTarget(out var current);
            if (!ReferenceEquals(current, target)) slot.SetTarget(target!);
        }
        else if (target is not null) slot = new WeakReference<T>(target);
    }
}
