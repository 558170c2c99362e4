namespace Quarl.UI;

/// <summary>
/// A list of listeners a control calls (click, value changed). Listeners added while it is raised
/// wait for the next raise; one removed while it is raised still hears that raise; one that throws
/// is logged and the rest still run.
/// </summary>
public sealed class ControlEvent
{
    private ListenerArray<Action> _listeners;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.Current)
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e, "control event listener"); }
        }
    }
}

/// <summary>A <see cref="ControlEvent"/> whose listeners take one value (a toggle's state, a slider's value).</summary>
public sealed class ControlEvent<T>
{
    private ListenerArray<Action<T>> _listeners;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.Current)
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e, "control event listener"); }
        }
    }
}

/// <summary>
/// Listeners kept in an array that is replaced, never changed, when one comes or goes: a raise walks the
/// array it started with, so changes wait for the next raise and raising (often every frame) allocates nothing.
/// </summary>
internal struct ListenerArray<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;

    public readonly TDelegate[] Current => _items ?? [];
    public readonly int Count => _items?.Length ?? 0;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = Current;
        var next = new TDelegate[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = listener;
        _items = next;
    }

    /// <summary>Removes the first registration equal to <paramref name="listener"/>, if any.</summary>
    public void Remove(TDelegate listener)
    {
        var old = Current;
        int i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var next = new TDelegate[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _items = next;
    }

    public void Clear() => _items = null;
}
