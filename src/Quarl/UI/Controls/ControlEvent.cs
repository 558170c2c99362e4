namespace Quarl.UI;

/// <summary>
/// A list of listeners a control calls (click, value changed). Listeners added while it is raised
/// wait for the next raise; one that throws is logged and the rest still run.
/// </summary>
public sealed class ControlEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e, "control event listener"); }
        }
    }
}

/// <summary>A <see cref="ControlEvent"/> whose listeners take one value (a toggle's state, a slider's value).</summary>
public sealed class ControlEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e, "control event listener"); }
        }
    }
}
