namespace Vuvuzod.Widgets;

/// <summary>
/// An event of a widget with one argument. Like the engine's control events, a listener that throws is
/// logged and the rest still hear the event; listeners added or removed while it is raised take effect
/// from the next raise. The listeners sit in an array that is replaced when one comes or goes, so raising
/// the event (on every click, every slide) allocates nothing.
/// </summary>
public class WidgetEvent<T>
{
    private Action<T>[] m_listeners = [];

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners = [.. m_listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(m_listeners, listener);
        if (i >= 0) m_listeners = [.. m_listeners[..i], .. m_listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => m_listeners = [];
    public int ListenerCount => m_listeners.Length;

    public void Invoke(T value)
    {
        foreach (var l in m_listeners)
        {
            try { l(value); }
            catch (Exception e) { Quarl.EngineLog.Exception(e, GetType().Name + " listener"); }
        }
    }
}

/// <summary>An event of a widget with two arguments, raised like <see cref="WidgetEvent{T}"/>.</summary>
public class WidgetEvent<T1, T2>
{
    private Action<T1, T2>[] m_listeners = [];

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners = [.. m_listeners, listener];
    }

    public void RemoveListener(Action<T1, T2> listener)
    {
        int i = Array.IndexOf(m_listeners, listener);
        if (i >= 0) m_listeners = [.. m_listeners[..i], .. m_listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => m_listeners = [];
    public int ListenerCount => m_listeners.Length;

    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in m_listeners)
        {
            try { l(a, b); }
            catch (Exception e) { Quarl.EngineLog.Exception(e, GetType().Name + " listener"); }
        }
    }
}
