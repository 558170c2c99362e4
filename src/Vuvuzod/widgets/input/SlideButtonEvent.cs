namespace Vuvuzod.Widgets;

/// <summary>The slide button's event: one bool, true when the button is on the left.</summary>
public sealed class SlideButtonEvent
{
    private readonly List<Action<bool>> m_listeners = new();

    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action<bool> listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int ListenerCount => m_listeners.Count;

    public void Invoke(bool isOnLeft)
    {
        // A snapshot, so a listener may remove itself (or another) while the event runs. Like the
        // engine's control events, a listener that throws is logged and the rest still hear the slide.
        var snapshot = m_listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(isOnLeft); }
            catch (Exception e) { Quarl.EngineLog.Exception(e, "slide button listener"); }
        }
    }
}
