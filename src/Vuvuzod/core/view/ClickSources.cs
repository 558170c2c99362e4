using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>
/// The controls a view's click binding accepts besides the engine's buttons and toggles: controls of
/// the folders above the core whose event carries one flag (a slide button's side, for one). Such a
/// folder registers its control at load time with how to listen to that event, and the view bridge
/// binds it without naming it. A control of a subclass is found through its nearest registered base.
/// </summary>
public static class ClickSources
{
    /// <summary>How to listen to one registered control's flag event.</summary>
    public sealed record Source(Action<Selectable, Action<bool>> AddListener, Action<Selectable, Action<bool>> RemoveListener);

    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, Source> s_sources = new();

    /// <summary>Registers <typeparamref name="T"/> with its flag event's subscription (again: the later one holds).</summary>
    public static void Register<T>(Action<T, Action<bool>> addListener, Action<T, Action<bool>> removeListener) where T : Selectable
    {
        ArgumentNullException.ThrowIfNull(addListener);
        ArgumentNullException.ThrowIfNull(removeListener);
        var source = new Source((c, l) => addListener((T)c, l), (c, l) => removeListener((T)c, l));
        lock (s_lock) s_sources[typeof(T)] = source;
    }

    /// <summary>The source registered for <paramref name="control"/>'s type or its nearest registered base.</summary>
    public static bool TryFind(Selectable control, out Source source)
    {
        lock (s_lock)
        {
            for (var t = control.GetType(); t is not null && t != typeof(Selectable); t = t.BaseType)
                if (s_sources.TryGetValue(t, out source!)) return true;
        }
        source = null!;
        return false;
    }
}
