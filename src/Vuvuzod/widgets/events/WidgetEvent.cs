namespace Vuvuzod.Widgets;

/// <summary>
/// An event of a widget with one argument. Like the engine's control events, a listener that throws is
/// logged and the rest still hear the event, and listeners may add or remove listeners while it runs.
/// </summary>
public class WidgetEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int ListenerCount => m_listeners.Count;

    public void Invoke(T value)
    {
        if (m_listeners.Count == 0) return;
        foreach (var l in m_listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Quarl.EngineLog.Exception(e, GetType().Name + " listener"); }
        }
    }
}

/// <summary>An event of a widget with two arguments, raised like <see cref="WidgetEvent{T}"/>.</summary>
public class WidgetEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> m_listeners = new();

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action<T1, T2> listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int ListenerCount => m_listeners.Count;

    public void Invoke(T1 a, T2 b)
    {
        if (m_listeners.Count == 0) return;
        foreach (var l in m_listeners.ToArray())
        {
            try { l(a, b); }
            catch (Exception e) { Quarl.EngineLog.Exception(e, GetType().Name + " listener"); }
        }
    }
}
