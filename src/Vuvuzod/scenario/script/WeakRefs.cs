namespace Vuvuzod.Scenario.Script;

// References up and across the scenario tree never keep their target alive.
internal static class WeakRefs
{
    public static T? Get<T>(WeakReference<T>? w) where T : class => w is not null && w.TryGetTarget(out var t) ? t : null;

    public static WeakReference<T>? Make<T>(T? target) where T : class => target is null ? null : new WeakReference<T>(target);
}
